/*
 * Loads animator controllers from JSON text and plays them on a headless host to show that the
 * data behaves as written. Load passes the text to the loader with a shared table of clips and a
 * factory for behaviours, and returns the controller, the log of entries and exits, and the
 * behaviour names asked for. The tests then step frames of 0.125 s, set parameters and compare the
 * current state's path. The frame that enters a state leaves it at time 0, so a clip of n frames
 * ends on frame n + 1.
 */
using Xunit;

namespace Brimwell.Tests.Animation;

public class AnimatorControllerLoaderTests
{
    // The screen flow in miniature: a menu, the door, the round states in a sub-machine, game over, pause.
    const string ScreenFlow = """
    {
      "parameters": {
        "Restart": "trigger", "LevelPlay": "trigger", "GameOver": "trigger",
        "LevelContinue": "trigger", "Unpause": "trigger",
        "Lives": { "type": "int", "default": 3 },
        "Tinted": { "type": "bool", "default": true },
        "TimeMultiplier": { "type": "float", "default": 1 }
      },
      "layers": [ {
        "name": "Base Layer",
        "default": "MainMenu",
        "states": {
          "Restart": { "transitions": [ { "to": "PlayMode", "when": ["Restart"] } ] },
          "MainMenu": { "behaviours": ["Recording"] },
          "Door_Open": { "clip": "DoorOpen", "behaviours": ["Recording"], "transitions": ["NewGame"] },
          "NewGame": { "behaviours": ["Recording", "RestartSetup"], "transitions": [ { "to": "PlayMode.LevelStart", "when": ["Restart"] } ] },
          "GameOver": { "behaviours": ["Recording"], "transitions": [ { "to": "Continue", "when": ["LevelContinue", "Lives > 0"] } ] },
          "Continue": { "transitions": [ { "to": "PlayMode.Play", "exitTime": 0 } ] },
          "PauseGame": { "transitions": ["Pause"] },
          "Pause": null,
          "UnPauseGame": { "transitions": [ { "to": "Base Layer.PlayMode.Play", "when": ["Unpause", "!Tinted"] } ] },
          "ReturnMainMenu": { "transitions": ["MainMenu"] },
        },
        "machines": {
          "PlayMode": {
            "default": "LevelStart",
            "states": {
              "LevelEnd": { "clip": "LevelEnd", "transitions": ["LevelStart"] },
              "LevelStart": { "behaviours": ["Recording"], "transitions": [ { "to": "Play", "when": ["LevelPlay"] } ] },
              "Play": { "tag": "InGame", "speed": 2, "behaviours": ["Recording"], "transitions": [ { "to": "GameOver", "when": ["GameOver"], "duration": 0.25 } ] }
            }
          }
        }
      } ]
    }
    """;

    // Single-layer shorthand: the round timer.
    const string Timer = """
    {
      "parameters": { "TimeMultiplier": { "type": "float", "default": 1 } },
      "states": {
        "FlyInto": { "clip": "FlyInto", "transitions": ["Timer"] },
        "Timer": { "clip": "Timer", "speedParam": "TimeMultiplier" },
        "Stop": null,
        "FlyAway": {}
      },
      "any": [ { "to": "FlyAway", "exitTime": 8, "self": false } ]
    }
    """;

    /// <summary>
    /// Sets "Restart" while NewGame is being entered, so the transition waiting on that trigger can
    /// fire in the same update.
    /// </summary>
    sealed class RestartSetup : StateMachineBehaviour
    {
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => animator.SetTrigger("Restart");
    }

    /// <summary>
    /// The lengths decide the frame counts below: at 0.125 s a frame, DoorOpen lasts 4 frames,
    /// LevelEnd and Timer 8, and FlyInto 2.
    /// </summary>
    static readonly Dictionary<string, AnimationClip> Clips = new()
    {
        ["DoorOpen"] = new AnimationClip("DoorOpen", 0.5f),
        ["LevelEnd"] = new AnimationClip("LevelEnd", 1f),
        ["FlyInto"] = new AnimationClip("FlyInto", 0.25f),
        ["Timer"] = new AnimationClip("Timer", 1f),
    };

    /// <summary>
    /// The recordings built for one load write to one list, so the order of exits and entries
    /// across states can be compared as a single sequence.
    /// </summary>
    static (AnimatorController c, List<string> calls, List<string> made) Load(string json)
    {
        var calls = new List<string>();
        var made = new List<string>();
        var c = AnimatorControllerLoader.FromJson(json, Clips, type =>
        {
            // Noted before the name is resolved, so the list counts requests, including one for an
            // unknown name.
            made.Add(type);
            // Null tells the loader that the name is unknown, which it turns into the "unknown
            // behaviour" error tested below.
            return type switch
            {
                "Recording" => new Recording { Calls = calls },
                "RestartSetup" => new RestartSetup(),
                _ => null,
            };
        });
        return (c, calls, made);
    }

    /// <summary>
    /// One long walk through the screen flow. Each block starts from the state the last one ended
    /// in, and triggers carry over until used, so the order of the blocks matters.
    /// </summary>
    [Fact]
    public void Screen_flow_loads_and_plays_a_whole_round()
    {
        using var host = new HeadlessHost(Kit.Dt);
        var (c, calls, made) = Load(ScreenFlow);
        // One request per behaviour entry in the text: two for NewGame and one each for MainMenu,
        // Door_Open, GameOver, LevelStart and Play.
        Assert.Equal(7, made.Count);
        Assert.Equal(8, c.Parameters.Count);
        // States keep the order of the text, so index 2 in PlayMode is Play, whose only transition
        // leads to GameOver.
        Assert.Equal(0.25f, c.Layers[0].StateMachine.StateMachines[0].States[2].Transitions[0].Duration);
        var a = Kit.Make(c);
        // The declared defaults must reach the animator before its first update.
        Assert.Equal(3, a.GetInteger("Lives"));
        Assert.True(a.GetBool("Tinted"));
        Assert.Equal(1f, a.GetFloat("TimeMultiplier"));

        host.Frame();
        Assert.Equal("Base Layer.MainMenu", a.State());
        a.Play("Door_Open");
        host.Frames(5); // the door clip runs out, the set-up behaviour fires "Restart" on entry
        Assert.Equal("Base Layer.PlayMode.LevelStart", a.State());
        Assert.Equal(new[] { "+MainMenu", "-MainMenu", "+Door_Open", "-Door_Open", "+NewGame", "-NewGame", "+LevelStart" }, calls);

        a.SetTrigger("LevelPlay");
        host.Frame();
        var info = a.GetCurrentAnimatorStateInfo(0);
        // The state answers to its short name and to its path below the layer, and it carries the
        // tag from the data.
        Assert.True(info.IsName("Play") && info.IsName("PlayMode.Play") && info.IsTag("InGame"));
        Assert.Equal(2f, info.Speed);

        a.Play("LevelEnd"); // the round end plays straight into the next announcement
        // One frame enters LevelEnd and eight more play its one second, after which its transition
        // without conditions leads to LevelStart.
        host.Frames(9);
        Assert.Equal("Base Layer.PlayMode.LevelStart", a.State());
        a.SetTrigger("LevelPlay");
        // GameOver is set while LevelStart is still current; it is kept until Play is entered and
        // uses it.
        a.SetTrigger("GameOver");
        host.Frame(); // LevelStart → Play → GameOver in one update
        Assert.Equal("Base Layer.GameOver", a.State());

        // Lives is zeroed first, so "Lives > 0" blocks the transition and the LevelContinue
        // trigger stays set for the next try.
        a.SetInteger("Lives", 0);
        a.SetTrigger("LevelContinue");
        host.Frames(2);
        Assert.Equal("Base Layer.GameOver", a.State()); // no lives, no continue
        // Only the number changes here; the trigger kept from before completes the pair of
        // conditions.
        a.SetInteger("Lives", 1);
        host.Frame();
        Assert.Equal("Base Layer.PlayMode.Play", a.State()); // through the continue state at once

        a.Play("PauseGame");
        // PauseGame has no clip, and its plain transition waits for time 1, which is one second in
        // an empty state: 1 entry frame plus 8, so 10 frames are enough.
        host.Frames(10);
        Assert.Equal("Base Layer.Pause", a.State());
        a.Play("UnPauseGame");
        // The trigger waits as well: "!Tinted" fails at first, and clearing the bool later is
        // enough to leave.
        a.SetTrigger("Unpause");
        host.Frames(2);
        Assert.Equal("Base Layer.UnPauseGame", a.State()); // still tinted
        a.SetBool("Tinted", false);
        host.Frame();
        Assert.Equal("Base Layer.PlayMode.Play", a.State());

        a.Play("ReturnMainMenu");
        host.Frames(10);
        Assert.Equal("Base Layer.MainMenu", a.State());

        // This state listens for the same trigger that NewGame used earlier; that use consumed it,
        // so it has to be set again.
        a.Play("Restart");
        host.Frame();
        a.SetTrigger("Restart");
        host.Frame();
        Assert.Equal("Base Layer.PlayMode.LevelStart", a.State()); // a sub-machine destination enters its default
    }

    /// <summary>
    /// A text without layers makes a single layer with the default name.
    /// </summary>
    [Fact]
    public void Single_layer_shorthand_with_a_speed_parameter_and_any_state()
    {
        using var host = new HeadlessHost(Kit.Dt);
        var (c, _, _) = Load(Timer);
        Assert.Equal(AnimatorControllerLoader.DefaultLayerName, c.Layers[0].Name);
        var a = Kit.Make(c);
        // One frame to enter FlyInto and two to play its 0.25 s.
        host.Frames(3);
        Assert.Equal("Base Layer.Timer", a.State()); // FlyInto ran out
        a.SetFloat("TimeMultiplier", 2f);
        // Two frames at double speed move a one-second clip by 2 × 0.125 × 2 = 0.5.
        host.Frames(2);
        Assert.Equal(0.5f, a.NTime());
        a.Play("Stop");
        // The first of these frames enters Stop, so 63 count: 63 × 0.125 = 7.875 s, just short of
        // the exit time of 8.
        host.Frames(64);
        Assert.Equal("Base Layer.Stop", a.State());
        host.Frame(); // eight seconds in any state
        Assert.Equal("Base Layer.FlyAway", a.State());
        // Long enough to pass eight seconds again inside FlyAway, where "self": false forbids the
        // any-state transition.
        host.Frames(70);
        Assert.Equal("Base Layer.FlyAway", a.State()); // never into itself
    }

    [Fact]
    public void Each_animator_calls_on_its_own_behaviours()
    {
        using var host = new HeadlessHost(Kit.Dt);
        // Gives Stop a recorder; no other state in this text has one, so the log shows only
        // entries into and exits from Stop.
        var (c, calls, _) = Load(Timer.Replace("\"Stop\": null", "\"Stop\": { \"behaviours\": [\"Recording\"] }"));
        var a = Kit.Make(c, "a");
        var b = Kit.Make(c, "b");
        // Only a is sent there, before its first update; b starts in FlyInto and logs nothing.
        a.Play("Stop");
        host.Frame();
        Assert.NotSame(a.GetBehaviour<Recording>(), b.GetBehaviour<Recording>());
        Assert.Equal(new[] { "+Stop" }, calls); // the copies share the list they log to, not their identity
    }

    /// <summary>
    /// Each row breaks one rule of the format, and the fragment beside it must appear in the
    /// message so that whoever edits the data can find the mistake.
    /// </summary>
    [Theory]
    [InlineData("""{ "states": { "A": { "clip": "Missing" } } }""", "unknown clip 'Missing'")]
    [InlineData("""{ "states": { "A": { "behaviours": ["Nobody"] } } }""", "unknown behaviour 'Nobody'")]
    [InlineData("""{ "states": { "A": { "transitions": ["B"] } } }""", "unknown destination 'B'")]
    [InlineData("""{ "states": { "A": { "transitions": [ { "to": "A", "when": ["Go"] } ] } } }""", "unknown parameter 'Go'")]
    [InlineData("""{ "parameters": { "Go": "trigger" }, "states": { "A": { "transitions": [ { "to": "A", "when": ["Go > 1"] } ] } } }""", "compares the trigger 'Go'")]
    [InlineData("""{ "parameters": { "S": "float" }, "states": { "A": { "transitions": [ { "to": "A", "when": ["S"] } ] } } }""", "needs a bool or trigger")]
    [InlineData("""{ "parameters": { "S": "float" }, "states": { "A": { "transitions": [ { "to": "A", "when": ["S > fast"] } ] } } }""", "is not a number")]
    [InlineData("""{ "parameters": { "S": "double" } }""", "unknown parameter type 'double'")]
    [InlineData("""{ "parameters": { "S": "bool" }, "states": { "A": { "speedParam": "S" } } }""", "is not a float parameter")]
    [InlineData("""{ "states": { "A": { "sped": 2 } } }""", "unknown field 'sped'")]
    [InlineData("""{ "default": "B", "states": { "A": {} } }""", "default state 'B'")]
    [InlineData("""{ "states": { "A": { "transitions": [ { "when": [] } ] } } }""", "needs \"to\" or \"exit\"")]
    [InlineData("""{ "states": { "A": { } """, "animator controller")]
    [InlineData("""{ "layers": [] }""", "has no layers")]
    public void Bad_data_is_refused_with_a_message_that_names_the_problem(string json, string message)
    {
        // Throws accepts this exact exception type only, so the row with cut-off JSON shows that a
        // parse failure also arrives as a FormatException.
        var e = Assert.Throws<FormatException>(() => Load(json));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Reads ==, !=, &lt; and an exit from conditions written as text. The two rules on Level
    /// exclude each other, so after the exit Menu cannot lead straight back into Round.
    /// </summary>
    [Fact]
    public void Exit_and_comparison_conditions_read_as_written()
    {
        using var host = new HeadlessHost(Kit.Dt);
        var (c, _, _) = Load("""
        {
          "parameters": { "Level": "int", "Speed": "float" },
          "states": {
            "Menu": { "transitions": [ { "to": "Round.Inner", "when": ["Level == 3", "Speed < 0.5"] } ] }
          },
          "machines": { "Round": { "states": { "Inner": { "transitions": [ { "exit": true, "when": ["Level != 3"] } ] } } } }
        }
        """);
        var a = Kit.Make(c);
        a.SetInteger("Level", 3);
        // Level already matches, but 0.75 is not below 0.5, so the first transition must wait.
        a.SetFloat("Speed", 0.75f);
        host.Frames(2);
        Assert.Equal("Base Layer.Menu", a.State());
        a.SetFloat("Speed", 0.25f);
        host.Frame();
        Assert.Equal("Base Layer.Round.Inner", a.State());
        // With Level at 4 the inner state exits to the layer's entry, Menu, whose own condition on
        // 3 now fails.
        a.SetInteger("Level", 4);
        host.Frame();
        Assert.Equal("Base Layer.Menu", a.State());
    }
}

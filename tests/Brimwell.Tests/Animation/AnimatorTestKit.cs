
namespace Brimwell.Tests.Animation;

/// <summary>Logs "+State" on enter and "-State" on exit into a list shared by every copy.</summary>
public sealed class Recording : StateMachineBehaviour
{
    public List<string> Calls = new();
    public int Updates;
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Calls.Add("+" + stateInfo.Name);
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Calls.Add("-" + stateInfo.Name);
    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Updates++;
}

/// <summary>Sets a trigger as soon as its state is entered, like the game's set-up behaviours.</summary>
public sealed class TriggerOnEnter : StateMachineBehaviour
{
    public string Trigger = "Next";
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => animator.SetTrigger(Trigger);
}

public sealed class Throwing : StateMachineBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => throw new InvalidOperationException("broken behaviour");
}

static class Kit
{
    public const float Dt = 0.125f; // exact in binary, so normalised times compare exactly

    public static Animator Make(AnimatorController c, string name = "anim")
    {
        var a = new GameObject(name).AddComponent<Animator>();
        a.Controller = c;
        return a;
    }

    public static string State(this Animator a, int layer = 0) => a.GetCurrentAnimatorStateInfo(layer).FullPath;

    public static float NTime(this Animator a, int layer = 0) => a.GetCurrentAnimatorStateInfo(layer).NormalizedTime;

    /// <summary>A (1 s clip) → B on trigger "Go"; B → C on trigger "Other"; every state recorded.</summary>
    public static (AnimatorController c, Recording rec) Abc()
    {
        var c = new AnimatorController();
        c.AddParameter("Go", AnimatorControllerParameterType.Trigger);
        c.AddParameter("Other", AnimatorControllerParameterType.Trigger);
        var m = c.AddLayer("Base Layer").StateMachine;
        var rec = new Recording();
        var a = m.AddState("A", new AnimationClip("a", 1f));
        var b = m.AddState("B");
        var cc = m.AddState("C");
        foreach (var s in m.States) s.Behaviours.Add(rec);
        a.AddTransition(b).AddCondition(AnimatorConditionMode.If, "Go");
        b.AddTransition(cc).AddCondition(AnimatorConditionMode.If, "Other");
        return (c, rec);
    }
}

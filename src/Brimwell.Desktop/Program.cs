
namespace Brimwell.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args, out string error);
        if (options == null)
        {
            Console.Error.WriteLine($"Brimwell: {error}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        DesktopStorage.Configure(options.DataDir);
        // Without its folders the game would play and then lose the player's progress: say why and stop.
        if (UserData.CheckFolders() is string problem)
        {
            Console.Error.WriteLine($"Brimwell: {problem}");
            return 1;
        }
        DesktopAudio.StartOpening();
        Brimwell.Platform.Physics.PhysicsWorld2D.PrepareWorld();
        Log.AddSink(new ConsoleLogSink());
        using var engine = new Engine();
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            Log.Error($"Unhandled {(e.ExceptionObject as Exception)?.GetType().Name}: {e.ExceptionObject}");
            // The process ends after this handler: what the frame end would have written goes now.
            try { engine.FlushDeferredWrites(); } catch { }
        };
        var gameOptions = new GameOptions
        {
            DataDir = options.DataDir, Seed = options.Seed, SkipTutorial = options.SkipTutorial,
            // A run nobody watches cannot answer the question: it plays with analytics off.
            AskConsent = options.Consent == "ask" || (options.Consent == null && !options.IsUnattended && !options.IsBench),
            ConsentAnswer = options.Consent switch { "accept" => true, "decline" => false, _ => null },
        };
        // Pages open the way every link of the game does: the desktop's opener, the address one argument.
        UrlOpener.Handler = url => DesktopServices.Links.OpenUrl(url);
        DesktopStorage.Install(engine);
        // On a worker while the window opens: only temp files a minute old go, never one being written now.
        _ = Task.Run(UserData.RemoveStaleTemporaryFiles);
        using var online = DesktopOnline.Connect(engine, options);
        using var desktop = new DesktopServicesScope(engine, options);
        if (options.AllocTrace) engine.AllocationProbe = new AllocationTrace(FrameBench.WarmupFrames);
        // The saved window size is read before the boot thread takes the preferences over.
        var windowSettings = new WindowSettings(options);
        BootThread boot = null;
        try
        {
            boot = BootThread.Start(engine, options, gameOptions, windowSettings.Remembered.Width, windowSettings.Remembered.Height);
            using var game = new BrimwellGame(engine, options, gameOptions, boot, windowSettings);
            game.Run();
            return game.ExitCode;
        }
        catch (Exception e)
        {
            // The report reads what the game holds: not while the boot thread is still making it.
            boot?.Join();
            string line = $"The game stopped: {e.GetType().Name}: {e.Message}";
            Log.Error(line + "\n" + e.StackTrace);
            DesktopStorage.Report(e, line);
            return 1;
        }
        finally
        {
            // Also after a crash of the loop: quitting writes the held-back preferences, once the
            // game is no longer being built.
            boot?.Join();
            engine.Quit();
            DesktopStorage.Shutdown(engine);
        }
    }
}

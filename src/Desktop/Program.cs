using Raylib_cs;
using Shadowstrike.Desktop.Audio;
using Shadowstrike.Desktop.Services;
using Shadowstrike.Desktop.Ui;
using Shadowstrike.Game.Audio;
using Shadowstrike.Game;

namespace Shadowstrike.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Diagnostics.StartupTimeline.Mark("entry");
        MemoryTrim.KeepLargeBlocksApart();
        var root = CommandLineOptions.Build();
        var parse = CommandLineOptions.Parse(root, args);
        int? exit = null;
        root.SetAction(result =>
        {
            var (options, errors) = CommandLineOptions.Read(result);
            if (options == null)
            {
                foreach (var e in errors) Console.Error.WriteLine(e);
                Console.Error.WriteLine("Try --help for the options.");
                exit = CommandLineOptions.UsageError;
                return;
            }
            WirePlugins(options);
            exit = DesktopApp.Run(options);
        });
        if (parse.Errors.Count > 0)
        {
            foreach (var e in parse.Errors) Console.Error.WriteLine(CommandLineOptions.Shown(e.Message));
            Console.Error.WriteLine("Try --help for the options.");
            return CommandLineOptions.UsageError;
        }
        int code = parse.Invoke();
        return exit ?? code;
    }

    /// <summary>The desktop's parts that join the loop: one line each (sound output, device services). The UI drawer
    /// belongs to the window that draws it.</summary>
    static void WirePlugins(RunOptions options)
    {
        var audio = new AudioOutput();
        bool windowed = !options.headless && !options.checkContent && !options.checkSolutions;
        // In a window the sounds are synthesised behind the first frame: the loading screen shows first and
        // the game scene, built at least 0.2 s later, finds them ready or nearly so. The heaps of scratch
        // buffers synthesis leaves behind are given back once it is done. A headless run starts synthesis
        // at once on a worker, beside the content check and the start-up scene, and the game scene takes
        // the result; the line in the log is written when the scene takes it, so a replay's log keeps its order.
        if (windowed)
        {
            Ui.FontLookup.Start(); // fontconfig answers while the window opens
            HostHooks.firstFrameShown += _ => Task.Run(() => { GC.KeepAlive(GameSounds.Shared); MemoryTrim.Now("sound synthesis"); });
        }
        else if (!options.checkContent) GameSounds.Preload();
        HostHooks.started += (engine, windowed) =>
        {
            var settings = DesktopServices.Install(headless: !windowed);
            DesktopServices.InstallMobile(settings, options);
        };
        HostHooks.windowOpened += _ => DesktopServices.OnWindowReady();
        // The sound device opens once the loading screen shows: a sound server can take tens of milliseconds
        // to answer, and until then the mixer keeps time by the frames.
        if (windowed) HostHooks.firstFrameShown += engine => audio.Start(engine);
        HostHooks.frameDone += _ => audio.Update();
        HostHooks.stopping += _ => audio.Stop();
    }
}

using Pebblewick.Desktop;
using Pebblewick.Desktop.Gallery;
using Pebblewick.Platform;
using Pebblewick.Platform.MonoGame;

return DesktopProgram.Run(args);

namespace Pebblewick.Desktop
{
    /// <summary>Composes the game with the desktop backend from the command line.</summary>
    public static class DesktopProgram
    {
        /// <summary>Exit code for a command line or script that cannot be used; nothing was started.</summary>
        public const int BadArguments = 2;
        /// <summary>Exit code when the saves do not open with the configured cipher settings; nothing was changed.</summary>
        public const int SavesRefused = 3;

        public static int Run(string[] args)
        {
            StartLog.Mark("main");
            // The game's screen size and colours, before a script is checked against them or anything is built.
            Wuzu.Look.GameLook.install();
            var options = CommandLine.Parse(args, out var error);
            if (options == null)
            {
                Console.Error.WriteLine($"Pebblewick: {error}");
                Console.Error.WriteLine(CommandLine.Usage);
                return BadArguments;
            }
            if (options.help)
            {
                Console.WriteLine(CommandLine.Usage);
                return 0;
            }
            // The baseline start: MonoGame and nothing of the game.
            if (options.benchChild == "bare") return HouseBench.BareChild(options);
            Wuzu.GameEntry.WarmUpAhead();
            StartLog.Mark("warm-up asked for");

            // The whole script is read first: a bad line stops the run before anything starts.
            ScriptRunner? runner = null;
            if (options.script != null)
            {
                try { runner = ScriptRunner.FromFile(options.script); }
                catch (ScriptParseException e)
                {
                    Console.Error.WriteLine($"Pebblewick: the script '{options.script}' cannot run:");
                    Console.Error.WriteLine(e.Message);
                    return BadArguments;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    Console.Error.WriteLine($"Pebblewick: the script '{options.script}' cannot be read: {e.Message}");
                    return BadArguments;
                }
            }

            var dataFolder = options.dataDir != null
                ? new DataFolder(Path.GetFullPath(options.dataDir))
                : DataFolder.FromArgs(Array.Empty<string>());
            // Pictures and fonts are read on workers from here, while the boot runs and SDL opens the window.
            if (!options.bench)
            {
                GameHost.LoadAhead(new HostOptions
                {
                    dataRoot = dataFolder.root,
                    firstPictures = options.gallery || options.demo || options.minigame ? Array.Empty<string>() : Wuzu.GameEntry.firstPictures,
                });
            }
            // The content folder is decided here, once; every loader reads it from the content root.
            Wuzu.Boot.WuzuGame.boot(new Wuzu.Boot.GameOptions
            {
                contentFolder = ContentRoot.besideBinaries,
                clock = runner != null ? runner.clock : new RealClock(),
                services = () =>
                {
                    Services.UseDesktop(dataFolder, new AdCardScreen());
                    StartLog.Mark("services up");
                    Services.soundBank = SynthSoundBank.FromContent();
                    StartLog.Mark("sound bank");
                },
            });
            if (!Directory.Exists(ContentRoot.folder))
                Log.Warn($"No content folder at '{ContentRoot.folder}'; pictures and texts will be stand-ins.");
            Log.Info($"Data folder: {dataFolder.root}");
            // The content is read on a worker while the window and the device are made.
            if (options.benchChild != "bare") Wuzu.GameEntry.ReadContentAhead();
            StartLog.Mark("boot set up, content reading ahead");

            if (options.bench)
            {
                return Bench.Run(new HostOptions
                {
                    headless = options.headless,
                    dataRoot = dataFolder.root,
                    onReady = InstallSystems,
                });
            }

            if (options.benchHouse) return HouseBench.Run(options, AppContext.BaseDirectory, dataFolder.root, () => OnReady(false));
            if (options.benchChild != null) return HouseBench.Child(options.benchChild, options, AppContext.BaseDirectory, dataFolder.root, () => OnReady(false));

            // Headless, nobody could take over afterwards; in a window the player gets the pointer back.
            if (runner != null) runner.quitAtEnd = options.headless;

            var host = new HostOptions
            {
                headless = options.headless,
                dataRoot = dataFolder.root,
                fixedDelta = runner != null ? ScriptRunner.frameDelta : null,
                // A headless script keeps its own time in fixed frames: nobody watches, so it runs as fast as it draws.
                unthrottled = runner != null && options.headless,
                beforeFrame = AfterBoot(runner != null ? runner.BeforeFrame : null),
                firstPictures = options.gallery || options.demo || options.minigame ? Array.Empty<string>() : Wuzu.GameEntry.firstPictures,
            };
            int code;
            if (options.demo)
            {
                host.onReady = () => runner?.Attach();
                code = Demo.Run(host);
            }
            else
            {
                if (!options.gallery)
                {
                    // Saves made with other cipher settings: the game never starts over them.
                    if (Wuzu.Save.SaveSystem.keyProblem is { } keyProblem)
                    {
                        Console.Error.WriteLine($"Pebblewick: {keyProblem}");
                        return SavesRefused;
                    }
                    Wuzu.Save.SaveFaults.installFromEnvironment();
                }
                host.onReady = () =>
                {
                    runner?.Attach();
                    OnReady(options.gallery, options.minigame);
                };
                code = GameHost.Run(host);
            }
            if (code != 0) return code;
            return runner?.exitCode ?? 0;
        }

        /// <summary>
        /// A frame's hook that runs once the game's boot is done: the boot finishes before the second frame (the
        /// title is drawn first), and a script starts then.
        /// </summary>
        internal static Action AfterBoot(Action? then) => () =>
        {
            if (Wuzu.GameEntry.BeforeFrame()) then?.Invoke();
        };

        /// <summary>The screen toolkit and the touch gestures in the frame, and the canvases drawn over the world.</summary>
        private static void InstallSystems()
        {
            UISystems.Install();
            // Adding the same pass again only moves it, so this is safe whoever else adds it.
            FrameComposer.AddOverlayPass(0, UIRenderer.Draw);
            TouchInput.Install();
        }

        /// <summary>Installs the per-frame systems, registers the scenes and opens the first one.</summary>
        private static void OnReady(bool gallery, bool minigame = false)
        {
            InstallSystems();
            GallerySceneBuilder.Register();
            Wuzu.GameEntry.RegisterScenes();
            if (minigame)
            {
                SceneManager.LoadScene(Wuzu.Funnel.FunnelSceneBuilder.SCENE);
                return;
            }

            string first = Wuzu.GameEntry.FirstScene;
            if (gallery || !Wuzu.GameEntry.isPlayable)
            {
                if (!gallery) Log.Info($"The game's first scene '{first}' is not there yet; opening the gallery.");
                SceneManager.LoadScene(GallerySceneBuilder.SceneName);
                return;
            }
            Wuzu.GameEntry.Start();
        }
    }
}

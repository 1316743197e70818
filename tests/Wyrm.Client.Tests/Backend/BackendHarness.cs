/*
 * Builds a small scene holding the palette, the user settings and optionally the backend client,
 * over stores kept in one data folder. The constructor resets static state, installs the stores,
 * adds the components and runs one frame, in that order. A test then waits with RunUntil, which
 * moves game time, or PumpUntil, which runs frames while game time stands still. Dispose takes the
 * scene down before it resets the static state.
 */
using System.Diagnostics;
using Wyrm.Client.Backend;
using Wyrm.Client.Customization;
using Wyrm.Client.SceneData;
using Wyrm.Engine.Loop;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Storage;
using Wyrm.Engine.Threading;
using Wyrm.Engine.Timing;

namespace Wyrm.Client.Tests.Backend;

/// <summary>
/// The backend client's scene on a test clock: the profile store over preferences, secrets and a presets
/// folder in a temporary data folder, the palette, and <see cref="ServerAPI"/> pointed at a base address.
/// </summary>
internal sealed class BackendHarness : IDisposable
{
    /// <summary>
    /// Passing a data folder lets a harness work over files that are already there, such as those
    /// of an earlier one. With a null base address, ServerAPI keeps the address it has after its
    /// reset.
    /// </summary>
    public BackendHarness(string? baseUrl, string? dataFolder = null, bool withApi = true)
    {
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "wyrm-backend-" + Guid.NewGuid().ToString("N"));
        // Only a folder made up here is deleted on Dispose; one passed in belongs to the caller.
        OwnsFolder = dataFolder is null;
        Directory.CreateDirectory(DataFolder);
        ServerAPI.ResetProcessState();
        UserSettings.ResetProcessState();
        PurchaseManager.ResetProcessState();
        MainThread.Clear();
        // The stores and the profile folder are set before any component is added, so that the
        // components find them when they start.
        Preferences.Current = new Preferences(Path.Combine(DataFolder, Preferences.FileName));
        SecretStore.Current = new SecretStore(Path.Combine(DataFolder, SecretStore.FileName));
        UserSettings.ProfileFolder = Path.Combine(DataFolder, UserSettings.PROFILE_FOLDER);
        Scene = new Scene("backend test");
        Clock = new TestClock();
        Loop = new GameLoop(Clock, Scene);
        Scene.CreateNode("Colors").AddComponent<ColorManager>().SetColors(DefaultPalette.Colors());
        Settings = Scene.CreateNode("UserSettings").AddComponent<UserSettings>();
        if (withApi)
        {
            if (baseUrl is not null)
            {
                // The address is set before the component exists, so it never runs with another
                // one. A rejected address fails the test with the reason given in error.
                Assert.True(ServerAPI.TrySetBaseUrl(baseUrl, allowInsecure: false, out var error), error);
            }

            Scene.CreateNode("ServerAPI").AddComponent<ServerAPI>();
        }

        // Takes the new components through their first frame before the test gets hold of them.
        Loop.Frame();
    }

    public string DataFolder { get; }

    public bool OwnsFolder { get; }

    public Scene Scene { get; }

    public TestClock Clock { get; }

    public GameLoop Loop { get; }

    public UserSettings Settings { get; }

    public string PresetsFile => Path.Combine(DataFolder, UserSettings.PROFILE_FOLDER, UserSettings.PRESETS_FILE);

    /// <summary>Frames a sixtieth of a second apart until <paramref name="condition"/> holds (bounded in real time).</summary>
    public void RunUntil(Func<bool> condition, string what, double seconds = 10, double frame = 1d / 60d)
    {
        // Limits the wait by real time, since replies arrive in real time whatever the test clock
        // says.
        var watch = Stopwatch.StartNew();
        // Checked before the first frame, so a condition that already holds costs no frame and no
        // game time.
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException("timed out waiting for " + what);
            }

            Clock.Advance(frame);
            Loop.Frame();
            // Yields for a moment so that network and background work can progress between frames.
            System.Threading.Thread.Sleep(1);
        }
    }

    /// <summary>Frames with no game time passing until <paramref name="condition"/> holds (bounded in real time).</summary>
    public void PumpUntil(Func<bool> condition, string what, double seconds = 10) => RunUntil(condition, what, seconds, frame: 0d);

    public void Dispose()
    {
        // Iterates over a copy, because destroying a root changes the collection being read.
        foreach (var root in Scene.Roots.ToArray())
        {
            Scene.DestroyImmediate(root);
        }

        ServerAPI.ResetProcessState();
        UserSettings.ResetProcessState();
        PurchaseManager.ResetProcessState();
        Preferences.Current = null;
        SecretStore.Current = null;
        if (OwnsFolder)
        {
            // A file still in use must not fail a test that has passed, so the folder is then left
            // behind.
            try
            {
                Directory.Delete(DataFolder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}

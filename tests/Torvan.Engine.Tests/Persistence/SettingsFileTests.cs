/*
 * Launches the engine headless on a temporary data folder and checks both directions: what
 * settings.json does to a launch, and what a launch does to settings.json. Tests either put a file
 * in the folder before launching, or change settings and bindings on a running host; the results
 * are read from its settings, action map, platform and log. Tests that change something step at
 * least one frame before they look at the file. The failed write is played on a bare Runtime with
 * its own store, because it needs the store's hook.
 */
using System.Text.Json;
using Torvan.Engine.Tests.Animation;

namespace Torvan.Engine.Tests;

/// <summary>
/// settings.json: the player's settings and bindings kept across launches, applied at once to what they set, and
/// read with the saved state's rules — a file that cannot be read is set aside, a bad value or an unknown name is
/// left out alone with one line, a file of a newer game is read as far as it is understood and keeps the rest.
/// </summary>
public class SettingsFileTests
{
    /// <summary>
    /// Two calls with the same folder stand for two runs of the game: nothing but the folder is
    /// handed from one host to the next. The caller disposes the host.
    /// </summary>
    private static HeadlessHost Launch(string dir) => new(componentAssemblies: [typeof(TestContent).Assembly], dataDirectory: dir);

    /// <summary>
    /// The name comes from the store, but the searches for files set aside spell out
    /// "settings.json", so a new name must be changed there too.
    /// </summary>
    private static string FileIn(string dir) => Path.Combine(dir, FileSettingsStore.FileName);

    /// <summary>
    /// Call it before Launch: the file is read while the host starts.
    /// </summary>
    private static void Write(string dir, string json) => File.WriteAllText(FileIn(dir), json);

    [Fact]
    public void SettingsAndBindings_ChangedInOneLaunch_HoldInTheNext()
    {
        using var dir = new TempDir();
        using (HeadlessHost first = Launch(dir.Path))
        {
            UserSettings s = first.Runtime.Settings;
            // A value equal to its default would prove nothing here, since the second launch would
            // show it even without a file.
            s.MasterVolume = 40;
            s.MouseSensitivity = 250;
            s.InvertLook = true;
            s.WindowMode = WindowMode.Borderless;
            s.Resolution = (1600, 900);
            s.VSync = false;
            s.FrameCap = 144;
            s.UiScale = 125;
            s.CameraShake = false;
            // Slot 1 is Jab's second key; slot 0 is left alone and must still hold J in the next
            // launch.
            first.Runtime.Actions.Bind("Jab", InputDevice.Keyboard, 1, InputBinding.Of(Key.F));
            first.Runtime.Actions.Bind("Kick", InputDevice.Gamepad, 0, InputBinding.Of(PadButton.West));
            // on disk before the frame ends
            first.Step();
            Assert.True(File.Exists(FileIn(dir.Path)));
        }

        using HeadlessHost second = Launch(dir.Path);
        // The second host is never stepped, so all that is checked from here on must already hold
        // when Launch returns.
        UserSettings r = second.Runtime.Settings;
        Assert.Equal((40, 250, true, WindowMode.Borderless, (1600, 900), false, 144, 125, false),
            (r.MasterVolume, r.MouseSensitivity, r.InvertLook, r.WindowMode, r.Resolution, r.VSync, r.FrameCap, r.UiScale, r.CameraShake));
        ActionMap map = second.Runtime.Actions;
        Assert.Equal(InputBinding.Of(Key.J), map.Get("Jab", InputDevice.Keyboard, 0));
        Assert.Equal(InputBinding.Of(Key.F), map.Get("Jab", InputDevice.Keyboard, 1));
        // the swap is kept too: Jab gave its West to Kick, and took Kick's South
        Assert.Equal(InputBinding.Of(PadButton.West), map.Get("Kick", InputDevice.Gamepad, 0));
        Assert.Equal(InputBinding.Of(PadButton.South), map.Get("Jab", InputDevice.Gamepad, 0));
        Assert.Empty(second.Log.Errors);
        // and what they set is set as the game starts
        Assert.Equal(0.4f, second.Runtime.Audio.MasterVolume);
        // The percentage becomes a factor: 125 / 100 = 1.25, just as the volume of 40 gives 0.4.
        Assert.Equal(1.25f, second.Runtime.Ui.Scale);
        // Window mode, resolution and frame cap reach the platform together as one mode; vertical
        // sync goes separately, with false as 0.
        Assert.Equal(new DisplayMode(WindowMode.Borderless, 1600, 900, 144), second.Platform.Display);
        Assert.Equal(0, second.Platform.VSync);
    }

    [Fact]
    public void FileWritten_HoldsOnlyTheBindingsThatDifferFromTheDefaults()
    {
        using var dir = new TempDir();
        using (HeadlessHost host = Launch(dir.Path))
        {
            // Binding K to Jab takes it from Kick, which gets Jab's old key in exchange. One call
            // therefore makes two actions differ from the defaults, and both are expected in the
            // file.
            host.Runtime.Actions.Bind("Jab", InputDevice.Keyboard, 0, InputBinding.Of(Key.K));
            host.Step();
        }
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(FileIn(dir.Path)));
        JsonElement keyboard = doc.RootElement.GetProperty("keyboard");
        Assert.Equal(["Jab", "Kick"], keyboard.EnumerateObject().Select(p => p.Name));
        // GetRawText returns the text with the file's own indentation, so spaces and line breaks
        // are stripped before comparing. Jab's unused second slot adds no entry to the list.
        Assert.Equal("[\"K\"]", keyboard.GetProperty("Jab").GetRawText().Replace(" ", "").Replace("\n", ""));
        // The gamepad object is present even when no pad binding differs; GetProperty would throw
        // if it were left out.
        Assert.Empty(doc.RootElement.GetProperty("gamepad").EnumerateObject());
        Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
    }

    [Fact]
    public void NothingChanged_NothingIsWritten()
    {
        using var dir = new TempDir();
        // Three frames give a needless write more than one chance to happen. A file full of
        // defaults would count as a failure too.
        using (HeadlessHost host = Launch(dir.Path)) host.StepFrames(3);
        Assert.False(File.Exists(FileIn(dir.Path)));
    }

    /// <summary>
    /// Each entry is spliced in behind a comma, so it must be one or more complete members without
    /// a trailing comma. An empty third string skips the check of the default. For the name written
    /// twice, neither 110 nor 120 wins and the default stays. The window mode "1" is a row of its
    /// own because .NET's enum parsing accepts numbers as text, which the file's reader must
    /// refuse.
    /// </summary>
    public static TheoryData<string, string, string> BadValues => new()
    {
        // what the file holds beside "masterVolume": 30 → what the line names, and the setting that keeps its default
        { "\"uiScale\": 300", "\"uiScale\" is not a whole number from 75 to 150", "uiScale" },
        { "\"uiScale\": 99.5", "\"uiScale\" is not a whole number", "uiScale" },
        { "\"invertLook\": \"yes\"", "\"invertLook\" is neither true nor false", "invertLook" },
        { "\"windowMode\": \"Huge\"", "\"windowMode\" is none of Window, Borderless, FullScreen", "windowMode" },
        { "\"windowMode\": \"1\"", "\"windowMode\" is none of", "windowMode" },
        { "\"resolution\": \"10x10\"", "\"resolution\" is not a size", "resolution" },
        { "\"frameCap\": 20", "\"frameCap\" is neither 0 (no cap) nor a number from 30 to 500", "frameCap" },
        { "\"uiScale\": 110, \"uiScale\": 120", "\"uiScale\" is written twice", "uiScale" },
        { "\"fov\": 90", "\"fov\" is no setting of this game", "" },
        { "\"keyboard\": { \"Dance\": [\"J\"] }", "\"keyboard.Dance\": no such action", "" },
        { "\"keyboard\": { \"Jab\": [\"Kbd9\", \"F\"] }", "\"keyboard.Jab\": \"Kbd9\" is no key name", "" },
        { "\"gamepad\": { \"Jab\": [\"J\"] }", "\"gamepad.Jab\": \"J\" is no pad button name", "" },
        { "\"keyboard\": { \"Jab\": [\"F\", \"G\", \"H\"] }", "\"keyboard.Jab\" has more than 2 names", "" },
        { "\"keyboard\": { \"Jab\": \"F\" }", "\"keyboard.Jab\" is not a list of names", "" },
        { "\"keyboard\": [1]", "\"keyboard\" is not an object of actions", "" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void BadValueOrUnknownName_IsLeftOutAloneWithOneLine_TheRestIsRead(string entry, string line, string setting)
    {
        using var dir = new TempDir();
        Write(dir.Path, "{ \"version\": 1, \"masterVolume\": 30, " + entry + " }");

        using HeadlessHost host = Launch(dir.Path);

        // Single proves that one bad entry gives one line; Contains lets a row quote only part of
        // that line.
        Assert.Contains(line, Assert.Single(host.Log.Errors));
        Assert.Equal(30, host.Runtime.Settings.MasterVolume);
        if (setting.Length > 0)
        {
            // Comparing the JSON text lets one assertion serve numbers, booleans and strings
            // alike.
            string json = host.Runtime.Settings.Scalars().Single(x => x.Name == setting).Json;
            Assert.Equal(new UserSettingsDefaults().Json(setting), json);
        }
        // One bad value does not make the whole file unreadable, so no copy may be set aside.
        Assert.Empty(Directory.GetFiles(dir.Path, "settings.json.unreadable-*"));
    }

    [Fact]
    public void UnknownKeyInOneSlot_TheOtherSlotIsKept()
    {
        using var dir = new TempDir();
        Write(dir.Path, "{ \"keyboard\": { \"Jab\": [\"Kbd9\", \"F\"] } }");
        using HeadlessHost host = Launch(dir.Path);
        // The unknown name leaves its slot empty: Jab neither falls back to its default J, nor
        // does F move up from slot 1.
        Assert.Null(host.Runtime.Actions.Get("Jab", InputDevice.Keyboard, 0));
        Assert.Equal(InputBinding.Of(Key.F), host.Runtime.Actions.Get("Jab", InputDevice.Keyboard, 1));
    }

    /// <summary>
    /// The three rows fail differently: text that is no JSON, valid JSON whose root is not an
    /// object, and an object cut off in the middle.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"masterVolume\": ")]
    public void UnreadableFile_IsKeptAside_OneLine_TheDefaultsApply(string text)
    {
        using var dir = new TempDir();
        Write(dir.Path, text);

        using HeadlessHost host = Launch(dir.Path);

        Assert.Contains("Settings could not be read", Assert.Single(host.Log.Errors));
        string aside = Assert.Single(Directory.GetFiles(dir.Path, "settings.json.unreadable-*"));
        // The player's text must survive unchanged under the new name, so that it can still be
        // repaired by hand.
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Equal(100, host.Runtime.Settings.MasterVolume);
        // The file is moved, not copied, and no file of defaults takes its place during the
        // launch.
        Assert.False(File.Exists(FileIn(dir.Path)));
    }

    [Fact]
    public void FolderWhereTheFileShouldBe_IsLeftWhereItIs_OneLine()
    {
        using var dir = new TempDir();
        // A folder cannot be read as a file, but unlike bad text it must not be renamed, since it
        // may hold things that are not the game's.
        Directory.CreateDirectory(FileIn(dir.Path));
        using HeadlessHost host = Launch(dir.Path);
        Assert.Contains("left where they are", Assert.Single(host.Log.Errors));
        Assert.True(Directory.Exists(FileIn(dir.Path)));
    }

    [Fact]
    public void FileOfANewerGame_IsReadAsFarAsItIsUnderstood_AndWhatItDoesNotKnowIsWrittenBack()
    {
        using var dir = new TempDir();
        // Version 3 is above the 1 this game writes. The unknown parts sit at three depths: a
        // whole setting, an action, and one key name inside a known action.
        Write(dir.Path, """
            { "version": 3, "masterVolume": 55, "fieldOfView": { "degrees": 90 },
              "keyboard": { "Jab": ["F"], "Dodge": ["Q"], "Kick": ["F13", "K"] } }
            """);
        using (HeadlessHost host = Launch(dir.Path))
        {
            // In a file of version 1 the same unknown names would each give an error line; here a
            // single kind of notice at info level replaces them.
            Assert.Empty(host.Log.Errors);
            Assert.Contains(host.Log.Infos, l => l.Contains("newer game (version 3)", StringComparison.Ordinal));
            Assert.Equal(55, host.Runtime.Settings.MasterVolume);
            Assert.Equal(InputBinding.Of(Key.F), host.Runtime.Actions.Get("Jab", InputDevice.Keyboard, 0));
            // F13 is unknown but still takes up slot 0, so K stays in slot 1.
            Assert.Equal(InputBinding.Of(Key.K), host.Runtime.Actions.Get("Kick", InputDevice.Keyboard, 1));
            // Something has to change, because a launch without changes writes nothing and the
            // unknown parts would never be put to the test.
            host.Runtime.Settings.EffectsVolume = 20;
            host.Step();
        }
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(FileIn(dir.Path)));
        JsonElement root = doc.RootElement;
        // The version must stay 3; written back as 1, the newer game's names would count as errors
        // at the next launch.
        Assert.Equal(3, root.GetProperty("version").GetInt32());
        Assert.Equal(90, root.GetProperty("fieldOfView").GetProperty("degrees").GetInt32());
        Assert.Equal("Q", root.GetProperty("keyboard").GetProperty("Dodge")[0].GetString());
        Assert.Equal(20, root.GetProperty("effectsVolume").GetInt32());
    }

    [Fact]
    public void FailedWrite_KeepsTheOldFile_SaysSoOnce_AndWritesOnceItWorksAgain()
    {
        using var dir = new TempDir();
        var store = new FileSettingsStore(dir.Path);
        var log = new MemoryLogSink();
        using var runtime = new Runtime(new RuntimeOptions { SettingsStore = store, LogSinks = [log] });
        runtime.Settings.UiScale = 80;
        // This step writes the good file with 80, the one that has to outlive the failures.
        runtime.Step(0.02f);
        // The hook throws before the old file is replaced, which plays a full disk without needing
        // one.
        store.BeforeReplace = () => throw new IOException("disk full");
        runtime.Settings.UiScale = 90;
        // Four frames with the write failing must still give one error line, so a repeated failure
        // has to stay quiet.
        for (int i = 0; i < 4; i++) runtime.Step(0.02f);

        Assert.Contains("\"uiScale\": 80", File.ReadAllText(store.FilePath));
        Assert.Contains("disk full", Assert.Single(log.Errors));
        // A failed write must also clear away its temporary file.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
        store.BeforeReplace = null;
        // No setting is touched after the hook is removed, so the 90 can only get to disk if the
        // store's failure left the write pending.
        runtime.Step(0.02f);
        Assert.Contains("\"uiScale\": 90", File.ReadAllText(store.FilePath));
    }

    // the settings of a fresh install, by name, as the file writes them
    private sealed class UserSettingsDefaults
    {
        /// <summary>
        /// Filled once in the constructor, so the strings outlive the runtime they were read from.
        /// </summary>
        private readonly Dictionary<string, string> _json;

        /// <summary>
        /// The runtime is created without a settings store or folder, so no test's file can colour
        /// the values. Reading them from there keeps the rows free of copied defaults.
        /// </summary>
        public UserSettingsDefaults()
        {
            using var runtime = new Runtime();
            _json = runtime.Settings.Scalars().ToDictionary(x => x.Name, x => x.Json);
        }

        /// <summary>
        /// Throws on a name that is no setting, so a mistyped row fails instead of passing
        /// unnoticed.
        /// </summary>
        public string Json(string name) => _json[name];
    }
}

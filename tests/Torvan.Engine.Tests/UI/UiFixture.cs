/*
 * Gives the UI tests a headless runtime with one canvas, a recorder as the default target of
 * buttons, and short ways to add more canvases and buttons. A click on a button runs the method
 * named on it, and the recorder writes that call into Calls as text for the test to compare. The
 * fixture owns the host, so tests dispose the fixture when done.
 */
using System.Numerics;

namespace Torvan.Engine.Tests.UI;

/// <summary>Records the operations buttons call, with their arguments.</summary>
public sealed class Recorder : Behaviour
{
    public List<string> Calls { get; } = new();

    public void Pausebutt() => Calls.Add("Pausebutt()");
    public void SelectLevel(int level) => Calls.Add($"SelectLevel({level})");
    public void Refrence(string link) => Calls.Add($"Refrence({link})");
    /// <summary>
    /// The three overloads share a name and record different text, so Calls shows which one a
    /// button's argument kind selected.
    /// </summary>
    public void Choose() => Calls.Add("Choose()");
    public void Choose(int n) => Calls.Add($"Choose({n})");
    public void Choose(string s) => Calls.Add($"Choose({s})");
    public void Fail() => throw new InvalidOperationException("bound operation failed");
}

/// <summary>A headless runtime with one canvas and helpers to put buttons on it.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(bool rethrow = true)
    {
        Host = new HeadlessHost(componentAssemblies: [typeof(UiFixture).Assembly], rethrow: rethrow);
        // Made before any button, because AddButton takes this component as the target of each
        // button it creates.
        Controller = Host.Runtime.CreateObject("Controller").AddComponent<Recorder>();
        Canvas = AddCanvas("Hud", 0);
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public Recorder Controller { get; }
    public Canvas Canvas { get; }

    public Canvas AddCanvas(string name, int sortOrder)
    {
        var canvas = Runtime.CreateObject(name).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    public Button AddButton(string name, string method = "Pausebutt", Vector2? position = null, Vector2? size = null,
        Canvas? canvas = null, Transform? parent = null, string control = "")
    {
        // An explicit parent wins over the canvas argument, and the fixture's own canvas is used
        // when neither is given.
        SceneObject obj = Runtime.CreateObject(name, parent ?? (canvas ?? Canvas).Transform);
        var b = obj.AddComponent<Button>();
        b.Target = Controller;
        b.Method = method;
        b.Position = position ?? Vector2.Zero;
        b.Size = size ?? new Vector2(200, 80);
        b.Control = control;
        return b;
    }

    public void Dispose() => Host.Dispose();
}

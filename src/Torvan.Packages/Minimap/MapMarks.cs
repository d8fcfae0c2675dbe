using System.Runtime.CompilerServices;
using Torvan.Engine;

namespace Torvan.Packages.Minimap;

/// <summary>
/// The icons and blips shown in a runtime, kept as they come on and go off, so the minimap reads a short list each
/// frame instead of walking the whole city. One list per runtime: tests may run several at once.
/// </summary>
internal static class MapMarks
{
    private static readonly ConditionalWeakTable<Runtime, List<Component>> Lists = new();

    public static List<Component> Of(Runtime runtime) => Lists.GetOrCreateValue(runtime);

    public static void Add(Component mark)
    {
        List<Component> list = Of(mark.Runtime);
        if (!list.Contains(mark)) list.Add(mark);
    }

    public static void Remove(Component mark)
    {
        if (mark.SceneObject.Runtime is { } runtime) Of(runtime).Remove(mark);
    }
}

using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Torvan.Engine;

/// <summary>
/// What a scene or prefab file may hold, checked while it is read, so that a hostile or broken file fails at once
/// with its line instead of hanging the loader, exhausting memory or overflowing the stack.
/// </summary>
internal sealed partial class SceneLoader
{
    /// <summary>Largest scene or prefab file, bytes. The play scene is about 30 KB.</summary>
    public const int MaxFileBytes = 4 << 20;
    /// <summary>Deepest nesting of lists and mappings. The play scene nests about 20 deep.</summary>
    public const int MaxDepth = 64;
    /// <summary>Most values (scalars, lists, mappings) in one file.</summary>
    public const int MaxNodes = 500_000;
    /// <summary>Most objects one scene may build, prefab instances included (prefabs inside prefabs multiply).</summary>
    public const int MaxObjects = 200_000;

    private int _objectCount;

    private void CountObject(YamlDotNet.RepresentationModel.YamlNode node)
    {
        if (++_objectCount > MaxObjects)
            throw Fail(node, $"the scene builds more than {MaxObjects} objects (prefabs placed inside prefabs multiply)");
    }

    /// <summary>
    /// Hands the parser's events to the YAML reader and refuses, at their line, what scene files never need and
    /// what would make reading them explode: anchors and aliases (an alias can refer back to itself or be expanded
    /// exponentially), nesting deeper than <see cref="MaxDepth"/>, more than <see cref="MaxNodes"/> values, and a
    /// second document.
    /// </summary>
    private sealed class CheckedParser(IParser inner, SceneLoader loader) : IParser
    {
        private int _depth, _nodes, _documents;

        public ParsingEvent? Current => inner.Current;

        /// <summary>Line of the event before the one read last (1 near the start): what a reader that refuses the last one was reading.</summary>
        public int LineBefore { get; private set; } = 1;

        public bool MoveNext()
        {
            if (inner.Current is { } before) LineBefore = (int)before.Start.Line;
            if (!inner.MoveNext()) return false;
            ParsingEvent e = inner.Current!;
            switch (e)
            {
                case AnchorAlias alias:
                    throw Refuse(e, $"aliases (*{alias.Value}) are not allowed in scene files; write the value out or use a prefab");
                case NodeEvent { Anchor.IsEmpty: false } anchored:
                    throw Refuse(e, $"anchors (&{anchored.Anchor}) are not allowed in scene files; use a prefab for what repeats");
                case DocumentStart when ++_documents > 1:
                    throw Refuse(e, "a scene file holds one document; a second one ('---') would be ignored");
            }
            if (e is NodeEvent && ++_nodes > MaxNodes)
                throw Refuse(e, $"the file holds more than {MaxNodes} values");
            if (e is MappingStart or SequenceStart && ++_depth > MaxDepth)
                throw Refuse(e, $"lists and mappings nest deeper than {MaxDepth} levels");
            if (e is MappingEnd or SequenceEnd) _depth--;
            return true;
        }

        private SceneLoadException Refuse(ParsingEvent e, string message) =>
            new($"{loader._file}:{e.Start.Line}: {message}{loader._site}");
    }
}

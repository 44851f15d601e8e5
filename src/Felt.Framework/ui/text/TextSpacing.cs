/*
 * Changes letter spacing after a label's mesh has been built. Modify copies the mesh into a
 * triangle stream, has BuildLines work out which stream vertices each line owns, moves them
 * sideways with Shift, and only then lets WriteBack store the positions in the mesh. Stream and
 * line list are kept between calls, but the lines are rebuilt only when the text object or the
 * alignment class changes.
 */
using System.Numerics;
using Felt.Engine;
using Felt.Engine.UI;

namespace Framework.UI;

/// <summary>
/// Letter spacing for a text: moves the glyph quads of its finished mesh apart, line by line, about
/// the point the alignment keeps fixed (the left edge, the right edge or the middle).
/// </summary>
public class TextSpacing : MeshEffect
{
    public const int VERTEX_COUNT_PER_CHAR = 6;

    /// <summary>One line of the text and the triangle-stream vertices its characters own.</summary>
    public sealed class Line
    {
        /// <summary>
        /// Must equal the outer constant of the same name: lines are measured with this one, while
        /// Modify steps through them with the outer one.
        /// </summary>
        public const int VERTEX_COUNT_PER_CHAR = 6;

        public Line(int startVertexIndex, int length, string content)
        {
            _startVertexIndex = startVertexIndex;
            _length = length;
            _content = content;
        }

        private readonly int _startVertexIndex;
        private readonly int _length;
        private readonly string _content;

        public int StartVertexIndex => _startVertexIndex;
        public int Length => _length;
        public int VertexCount => _length * VERTEX_COUNT_PER_CHAR;
        /// <summary>
        /// Inclusive. An empty line ends one before its start, so loops up to this index do
        /// nothing.
        /// </summary>
        public int EndVertexIndex => _startVertexIndex + _length * VERTEX_COUNT_PER_CHAR - 1;
        public string Content => _content;
    }

    private enum AlignClass { Left, Center, Right }

    [StoredField("_textSpacing")] private float _textSpacing = 1f;
    private UILabel? _text;
    private int _currentIndex;
    private readonly List<MeshVertex> _stream = [];
    private readonly List<Line> _lines = [];
    private string? _linesOf;
    private AlignClass _linesAlign;

    /// <summary>Extra space between letters, in the text's units.</summary>
    public float Spacing
    {
        get => _textSpacing;
        set
        {
            if (_textSpacing == value) return;
            _textSpacing = value;
            Refresh();
        }
    }

    protected override void Modify(MeshBuilder mesh)
    {
        if (mesh.VertexCount == 0) return;
        _text ??= GetComponent<UILabel>();
        if (_text is null || !IsAlive(_text))
        {
            // The lookup runs only while the field is null, so clearing a destroyed label lets the
            // next call search again.
            _text = null;
            DDebug.LogError("Missing Text component", this);
            return;
        }
        mesh.ReadTriangleStream(_stream);
        var align = ClassOf(_text.Alignment);
        BuildLines(_text.Text, align);
        var spacing = _textSpacing;
        _currentIndex = 0;
        for (var li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            switch (align)
            {
                case AlignClass.Left:
                    // The first letter stays, so the loop starts six vertices in; with spacing 2
                    // the third letter (vertices 12 to 17) moves by 4.
                    for (var i = line.StartVertexIndex + VERTEX_COUNT_PER_CHAR; i <= line.EndVertexIndex; i++)
                        Shift(i, spacing * ((i - line.StartVertexIndex) / VERTEX_COUNT_PER_CHAR));
                    break;
                case AlignClass.Right:
                {
                    // Right-aligned lines leave their line-feed out of the count, so each later line sits 6 vertices further on.
                    var skip = VERTEX_COUNT_PER_CHAR * li;
                    var j = 0;
                    // Runs backwards so that j / 6 counts letters from the right edge: the last
                    // stays, the one before it moves left by one spacing.
                    for (var i = line.EndVertexIndex + skip; i >= line.StartVertexIndex + skip; i--, j++)
                        Shift(i, -spacing * (j / VERTEX_COUNT_PER_CHAR));
                    break;
                }
                default:
                {
                    _currentIndex = line.StartVertexIndex;
                    // Odd length: the middle letter stays; even: the two middle ones move half a step apart.
                    var middle = (line.Content.Length - 1) * 0.5f;
                    // With spacing 2, two letters move by -1 and +1, three by -2, 0 and +2. The
                    // middle comes from Content, which lacks the line-feed, so a counted line-feed
                    // does not shift the centre.
                    for (var i = _currentIndex; i <= line.EndVertexIndex; i++)
                        Shift(i, spacing * ((i - _currentIndex) / VERTEX_COUNT_PER_CHAR - middle));
                    break;
                }
            }
        }
        WriteBack(mesh);
    }

    private void Shift(int streamIndex, float dx)
    {
        // The unsigned cast turns a negative index into a huge one, so one comparison rejects both
        // ends.
        if ((uint)streamIndex >= (uint)_stream.Count || dx == 0f) return;
        var v = _stream[streamIndex];
        v.Position = new Vector3(v.Position.X + dx, v.Position.Y, v.Position.Z);
        _stream[streamIndex] = v;
    }

    private void WriteBack(MeshBuilder mesh)
    {
        for (var i = 0; i < _stream.Count; i++)
        {
            var k = i % VERTEX_COUNT_PER_CHAR;
            if (k is 3 or 5) continue; // repeats of corners 2 and 0
            var target = MeshBuilder.TriangleStreamVertex(i);
            if (target >= mesh.VertexCount) continue;
            var v = mesh.GetVertex(target);
            v.Position = _stream[i].Position;
            mesh.SetVertex(target, v);
        }
    }

    private void BuildLines(string text, AlignClass align)
    {
        // Strings are immutable, so the same reference means the same lines. Alignment is part of
        // the key because it decides whether line-feeds count.
        if (ReferenceEquals(text, _linesOf) && align == _linesAlign) return;
        _linesOf = text;
        _linesAlign = align;
        _lines.Clear();
        var parts = text.Split('\n');
        var start = 0;
        for (var i = 0; i < parts.Length; i++)
        {
            var length = parts[i].Length;
            // For "ab", line-feed, "cd", the first line counts 3 when left or centred and the
            // second starts at vertex 18; right-aligned it counts 2, the second starts at 12, and
            // Modify adds the other 6.
            if (i < parts.Length - 1 && align != AlignClass.Right) length++;
            var line = new Line(start, length, parts[i]);
            _lines.Add(line);
            start = line.EndVertexIndex + 1;
        }
    }

    private static AlignClass ClassOf(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => AlignClass.Left,
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => AlignClass.Center,
        _ => AlignClass.Right,
    };
}

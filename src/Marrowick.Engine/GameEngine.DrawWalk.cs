/*
 * Walks the node tree depth first, parents before children, and appends draw commands to the list
 * in the draw context. Transform, alpha and clip pass down as arguments. Inside a sorting group
 * each node also records which run of commands its components added, and once the group's subtree
 * is done `Reorder` rewrites that stretch of the list by sort order. The pooled segment lists and
 * the copy buffer are kept between frames.
 */
using System.Numerics;
using Marrowick.Engine.Host;

namespace Marrowick.Engine;

// The walk of the node tree into the frame's draw commands, with sorting groups and clips.
public sealed partial class GameEngine
{
    private readonly List<(int Order, long Seq, int Start, int Count)> _segments = [];
    private readonly Stack<List<(int, long, int, int)>> _segmentLists = new();
    private DrawCommand[] _reorderCopy = new DrawCommand[64];

    private void DrawNode(Node node, Matrix3x2 parent, float parentAlpha, DrawContext ctx, Rect clip, List<(int, long, int, int)>? groupSeq)
    {
        if (!node.Active)
        {
            return;
        }

        // Local first, then parent: row vectors multiply from the left, so swapping the factors
        // would misplace children.
        var world = node.LocalMatrix * parent;
        float alpha = parentAlpha * node.Alpha;
        if (alpha <= 0f)
        {
            return;
        }

        bool startsGroup = node.SortingGroup && groupSeq is null;
        int groupStart = ctx.List.Count;
        var segments = startsGroup ? RentSegments() : groupSeq;

        int start = ctx.List.Count;
        ctx.Set(node, world, alpha, clip);
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i].Enabled)
            {
                comps[i].Draw(ctx);
            }
        }

        // Covers only this node's own components; children add their own segments. The count
        // before the add serves as the sequence number: 0, 1, 2 in walk order.
        segments?.Add((node.SortOrder, segments.Count, start, ctx.List.Count - start));

        var innerClip = clip;
        if (node.ClipChildren)
        {
            // Already intersected with the outer clip, so the innermost push alone tells what is
            // visible.
            innerClip = clip.Intersect(Bounds(node.LocalRect, world));
            ctx.List.Add(new DrawCommand { Kind = DrawKind.PushClip, ClipRect = innerClip, Transform = Matrix3x2.Identity });
        }

        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            DrawNode(children[i], world, alpha, ctx, innerClip, segments);
        }

        if (node.ClipChildren)
        {
            ctx.List.Add(new DrawCommand { Kind = DrawKind.PopClip, Transform = Matrix3x2.Identity });
        }

        if (startsGroup)
        {
            if (segments!.Count > 1)
            {
                Reorder(ctx.List, groupStart, segments);
            }

            // Emptied before it is pooled, because `RentSegments` hands lists out as they are.
            segments.Clear();
            _segmentLists.Push(segments);
        }
    }

    // Groups do not nest (an inner one joins the outer), but several sit side by side: one list each, reused.
    private List<(int, long, int, int)> RentSegments() => _segmentLists.Count > 0 ? _segmentLists.Pop() : [];

    private void Reorder(DrawList list, int groupStart, List<(int Order, long Seq, int Start, int Count)> segments)
    {
        int end = list.Count;
        if (_reorderCopy.Length < end - groupStart)
        {
            _reorderCopy = new DrawCommand[Math.Max(end - groupStart, _reorderCopy.Length * 2)];
        }

        // Reads come from a copy because writing in place would overwrite commands still to be
        // moved.
        var copy = _reorderCopy;
        for (int i = groupStart; i < end; i++)
        {
            copy[i - groupStart] = list[i];
        }

        // Clip commands inside a group are left out of the sort; groups hold pictures, not scroll views.
        _segments.Clear();
        _segments.AddRange(segments);
        _segments.Sort(SegmentOrder);
        int w = groupStart;
        foreach (var s in _segments)
        {
            for (int i = 0; i < s.Count; i++)
            {
                // Segment starts index the whole list, the copy begins at the group: with
                // groupStart 10, start 14 reads copy[4].
                list[w++] = copy[s.Start - groupStart + i];
            }
        }

        // `RemoveLast` only lowers the count, so leftover slots are blanked first to drop their
        // references.
        for (int i = w; i < end; i++)
        {
            list[i] = default;
        }

        // The copy must not keep texts and textures of past frames alive.
        Array.Clear(copy, 0, end - groupStart);

        while (list.Count > w)
        {
            list.RemoveLast();
        }
    }

    /// <summary>
    /// `List.Sort` is not stable; the sequence number keeps equal orders in walk order, so orders
    /// 0, 5, 0 draw as first, third, second.
    /// </summary>
    private static readonly Comparison<(int Order, long Seq, int Start, int Count)> SegmentOrder = (a, b) =>
        a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq);

    internal static Rect Bounds(Rect local, Matrix3x2 m) => local.Transformed(m);
}

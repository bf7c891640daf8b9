using Quorrel.Engine.Core;


/// <summary>
/// Places rectangles (the health bars on screen) so that they stay inside an area and clear of each other,
/// each as near its natural place as it can. The cost grows as n log n with the number of rectangles.
/// <para>Rectangles that reach over each other's height, directly or through others between them, form a
/// band and keep apart along x as one row: in their left-to-right order, a run of bars that would touch
/// moves as a block to the mean of its natural places (two bars each give way half), held inside the area.
/// A band with more bars than its row holds is laid out in rows one above the other, the bars dealt to the
/// rows in turn from the left, so every row still spreads over the band's width; bands that then reach
/// past the area's top are moved down, and the bands below with them. Every rectangle stays inside the
/// area; only when the area cannot hold them all do some cover others. Rectangles that are not finite are
/// left where they are.</para>
/// </summary>
internal sealed class BarPlacement
{
    private Keyed[] _order = new Keyed[16];
    private Band[] _bands = new Band[16];
    private Run[] _runs = new Run[16];

    private struct Band
    {
        public int Start;
        public int Count;
        public int Rows;
        public float Bottom;
        public float Top;
        public float NaturalTop;
        public float MaxWidth;
        public float MaxHeight;
        public float Shift;
    }

    /// <summary>Bars next to each other in a row that move as one block.</summary>
    private struct Run
    {
        public int First;
        public int Count;
        public float Width;
        public float OffsetSum;
        public float X;
    }

    /// <summary>
    /// Writes into <paramref name="placed"/> where each rectangle of <paramref name="natural"/> goes inside
    /// <paramref name="area"/>, keeping <paramref name="gap"/> between rectangles.
    /// </summary>
    public void Place(ReadOnlySpan<Rect> natural, Span<Rect> placed, Rect area, float gap)
    {
        if (placed.Length != natural.Length)
            throw new ArgumentException("There must be one placed rectangle for each natural one.", nameof(placed));
        var count = 0;
        Grow(ref _order, natural.Length);
        for (var i = 0; i < natural.Length; i++)
        {
            var rect = natural[i];
            if (float.IsFinite(rect.X + rect.Y + rect.Width + rect.Height))
            {
                placed[i] = Inside(rect, area);
                _order[count++] = new Keyed(placed[i].Y, i);
            }
            else
            {
                placed[i] = rect;
            }
        }
        if (count == 0)
            return;
        var order = _order.AsSpan(0, count);
        order.Sort();
        var bands = FormBands(order, placed, area, gap);
        FitHeight(bands, area, gap);
        for (var b = 0; b < bands.Length; b++)
            LayOut(bands[b], natural, placed, area, gap);
    }

    /// <summary>Groups the rectangles, taken from the bottom up, into bands that keep <paramref name="gap"/> between each other.</summary>
    private Span<Band> FormBands(ReadOnlySpan<Keyed> order, ReadOnlySpan<Rect> placed, Rect area, float gap)
    {
        var count = 0;
        for (var k = 0; k < order.Length; k++)
        {
            var rect = placed[order[k].Index];
            if (count == 0 || rect.Y >= _bands[count - 1].Top + gap)
            {
                Grow(ref _bands, count + 1);
                _bands[count++] = new Band { Start = k, Bottom = rect.Y, NaturalTop = rect.YMax };
            }
            ref var band = ref _bands[count - 1];
            band.Count++;
            band.NaturalTop = float.Max(band.NaturalTop, rect.YMax);
            band.MaxWidth = float.Max(band.MaxWidth, rect.Width);
            band.MaxHeight = float.Max(band.MaxHeight, rect.Height);
            var perRow = int.Max(1, (int)((area.Width + gap) / (band.MaxWidth + gap)));
            band.Rows = (band.Count + perRow - 1) / perRow;
            band.Top = band.Rows == 1 ? band.NaturalTop : band.Bottom + band.Rows * (band.MaxHeight + gap) - gap;
        }
        return _bands.AsSpan(0, count);
    }

    /// <summary>Moves bands that reach past the area's top down, those below them along, then any below the area's bottom back up.</summary>
    private static void FitHeight(Span<Band> bands, Rect area, float gap)
    {
        var limit = area.YMax;
        for (var b = bands.Length - 1; b >= 0; b--)
        {
            ref var band = ref bands[b];
            band.Shift = float.Min(0f, limit - band.Top);
            limit = band.Bottom + band.Shift - gap;
        }
        var floor = area.Y;
        for (var b = 0; b < bands.Length; b++)
        {
            ref var band = ref bands[b];
            band.Shift = float.Max(band.Shift, floor - band.Bottom);
            floor = band.Top + band.Shift + gap;
        }
    }

    private void LayOut(in Band band, ReadOnlySpan<Rect> natural, Span<Rect> placed, Rect area, float gap)
    {
        var members = _order.AsSpan(band.Start, band.Count);
        for (var k = 0; k < members.Length; k++)
            members[k] = new Keyed(natural[members[k].Index].Center.X, members[k].Index);
        members.Sort();
        for (var row = 0; row < band.Rows; row++)
        {
            var y = band.Bottom + band.Shift + row * (band.MaxHeight + gap);
            for (var k = row; k < members.Length; k += band.Rows)
            {
                ref var rect = ref placed[members[k].Index];
                rect = rect with { Y = HoldY(band.Rows == 1 ? rect.Y + band.Shift : y, rect.Height, area) };
            }
            Spread(members, row, band.Rows, placed, area, gap);
        }
    }

    /// <summary>
    /// Keeps the bars <paramref name="members"/>[first], [first + stride], … apart along x in that order: each
    /// run of bars that would touch is placed side by side at the mean of its natural places, inside the area.
    /// </summary>
    private void Spread(ReadOnlySpan<Keyed> members, int first, int stride, Span<Rect> placed, Rect area, float gap)
    {
        var runs = 0;
        for (var k = first; k < members.Length; k += stride)
        {
            var rect = placed[members[k].Index];
            var run = new Run { First = k, Count = 1, Width = rect.Width, OffsetSum = rect.X };
            run.X = Hold(run.OffsetSum, run.Width, area);
            while (runs > 0 && _runs[runs - 1].X + _runs[runs - 1].Width + gap > run.X)
            {
                var left = _runs[--runs];
                run.OffsetSum = left.OffsetSum + run.OffsetSum - run.Count * (left.Width + gap);
                run.Count += left.Count;
                run.First = left.First;
                run.Width = left.Width + gap + run.Width;
                run.X = Hold(run.OffsetSum / run.Count, run.Width, area);
            }
            Grow(ref _runs, runs + 1);
            _runs[runs++] = run;
        }
        for (var r = 0; r < runs; r++)
        {
            var run = _runs[r];
            var x = run.X;
            for (var n = 0; n < run.Count; n++)
            {
                ref var rect = ref placed[members[run.First + n * stride].Index];
                rect = rect with { X = x };
                x += rect.Width + gap;
            }
        }
    }

    private static float Hold(float x, float width, Rect area) => float.Clamp(x, area.X, float.Max(area.X, area.XMax - width));

    private static float HoldY(float y, float height, Rect area) => float.Clamp(y, area.Y, float.Max(area.Y, area.YMax - height));

    private static Rect Inside(Rect rect, Rect area) => rect with { X = Hold(rect.X, rect.Width, area), Y = HoldY(rect.Y, rect.Height, area) };

    private static void Grow<T>(ref T[] array, int size)
    {
        if (array.Length < size)
            Array.Resize(ref array, int.Max(size, array.Length * 2));
    }

    /// <summary>A rectangle's index and the value it is sorted by; the earlier rectangle first on a tie, so the order is always the same.</summary>
    private readonly record struct Keyed(float Key, int Index) : IComparable<Keyed>
    {
        public int CompareTo(Keyed other)
        {
            var order = Key.CompareTo(other.Key);
            return order != 0 ? order : Index.CompareTo(other.Index);
        }
    }
}

namespace RoomRuler.Desktop.Canvases;

/// <summary>A box on the screen in pixels, y down.</summary>
readonly record struct ScreenBox(float Left, float Top, float Right, float Bottom)
{
    public float Area => MathF.Max(0, Right - Left) * MathF.Max(0, Bottom - Top);

    public float Overlap(in ScreenBox o) =>
        MathF.Max(0, MathF.Min(Right, o.Right) - MathF.Max(Left, o.Left)) * MathF.Max(0, MathF.Min(Bottom, o.Bottom) - MathF.Max(Top, o.Top));

    public bool Contains(float x, float y) => x >= Left && x <= Right && y >= Top && y <= Bottom;
}

/// <summary>Why a label is placed before others; the lower the sooner.</summary>
enum LabelRank : byte { InProgress, Aimed, Chosen, Newest, Nearest }

/// <summary>What the placement keeps of one label from frame to frame: whether it is shown and how far it has faded in.</summary>
sealed class LabelState
{
    public bool Shown;
    public float Opacity;
    // the last placement that had the label, so that one coming back into view starts afresh
    public int Pass = -1;
}

/// <summary>
/// Places result labels on the screen as a map places its names: in order of rank, then nearest first, a label
/// is shown only where less than a tenth of its box lies under labels already shown, and one that was shown
/// keeps its place while less than a third of it is covered, so a small move does not make it flicker. Shown
/// labels are kept in a grid of screen cells, so each test looks only at the labels near it. A label that the
/// placement shows or hides fades in or out over 0.15 s; the one in progress is always shown, at once.
/// </summary>
sealed class LabelPlacement
{
    public const float ShowBelow = 0.10f, KeepBelow = 1 / 3f, FadeSeconds = 0.15f;
    const int Cell = 32;

    struct Candidate
    {
        public LabelState State;
        public ScreenBox Box;
        public uint Key;
    }

    Candidate[] candidates = new Candidate[64];
    int count;
    // the order of placement, sorted by key, and the scratch of the sort
    int[] order = new int[64], sorted = new int[64];
    readonly int[] buckets = new int[1 << 11];
    // shown labels by cell: the first entry of a cell, and for each entry the next one and its candidate
    int[] cellFirst = [];
    int[] entryNext = new int[256], entryCandidate = new int[256];
    int entries, columns, rows;
    // the test that last counted each candidate, so a label in several cells counts once
    int[] stamp = new int[64];
    int pass, test;

    /// <summary>The candidates of the last placement, with whether each was shown.</summary>
    public int Count => count;
    /// <summary>The number of the last placement: a label placed in it has this in its state's Pass.</summary>
    public int Pass => pass;
    public ScreenBox BoxOf(int i) => candidates[i].Box;
    public LabelState StateOf(int i) => candidates[i].State;

    /// <summary>Starts a placement on a screen of that size.</summary>
    public void Begin(int width, int height)
    {
        count = 0;
        pass++;
        columns = Math.Max(1, (width + Cell - 1) / Cell);
        rows = Math.Max(1, (height + Cell - 1) / Cell);
        if (cellFirst.Length < columns * rows) cellFirst = new int[columns * rows];
    }

    /// <summary>A label to place, its box on the screen and its distance from the viewer in metres.</summary>
    public void Add(LabelState state, in ScreenBox box, LabelRank rank, float distance)
    {
        if (count == candidates.Length)
        {
            Array.Resize(ref candidates, count * 2);
            Array.Resize(ref order, count * 2);
            Array.Resize(ref sorted, count * 2);
            Array.Resize(ref stamp, count * 2);
        }
        // rank in the top three bits, then the distance in millimetres: one key orders both
        uint mm = (uint)Math.Clamp(distance * 1000, 0, (1 << 29) - 1);
        candidates[count++] = new Candidate { State = state, Box = box, Key = (uint)rank << 29 | mm };
    }

    /// <summary>Decides which labels show and moves their fades on by dt seconds.</summary>
    public void Place(float dt)
    {
        Sort();
        Array.Clear(cellFirst, 0, columns * rows);
        entries = 0;
        float fade = dt / FadeSeconds;
        for (int k = 0; k < count; k++)
        {
            int i = order[k];
            ref var c = ref candidates[i];
            var s = c.State;
            bool inProgress = c.Key >> 29 == (uint)LabelRank.InProgress;
            bool wasShown = s.Shown && s.Pass == pass - 1;
            float area = c.Box.Area;
            s.Shown = inProgress || (area > 0 && Free(c.Box, wasShown ? KeepBelow : ShowBelow));
            if (s.Shown) Enter(i);
            // a label new to the view, as the head turns or a measurement is made, is there at once; one that
            // the placement shows or hides fades
            if (s.Pass != pass - 1 || inProgress) s.Opacity = s.Shown ? 1 : 0;
            else s.Opacity = Math.Clamp(s.Opacity + (s.Shown ? fade : -fade), 0, 1);
            s.Pass = pass;
        }
    }

    // True while less than that share of the box lies under the shown labels, counted label by label (a spot
    // under two of them counts twice, so the test errs on the side of hiding), and the box would cover less than
    // that share of each of them: a large label does not bury a small one shown before it.
    bool Free(in ScreenBox box, float share)
    {
        test++;
        float covered = 0, limit = share * box.Area;
        var (c0, r0, c1, r1) = Cells(box);
        for (int r = r0; r <= r1; r++)
            for (int col = c0; col <= c1; col++)
                for (int e = cellFirst[r * columns + col] - 1; e >= 0; e = entryNext[e] - 1)
                {
                    int other = entryCandidate[e];
                    if (stamp[other] == test) continue;
                    stamp[other] = test;
                    ref readonly var shown = ref candidates[other].Box;
                    float overlap = box.Overlap(shown);
                    covered += overlap;
                    if (covered >= limit || overlap >= share * shown.Area) return false;
                }
        return true;
    }

    void Enter(int i)
    {
        var (c0, r0, c1, r1) = Cells(candidates[i].Box);
        for (int r = r0; r <= r1; r++)
            for (int col = c0; col <= c1; col++)
            {
                if (entries == entryNext.Length)
                {
                    Array.Resize(ref entryNext, entries * 2);
                    Array.Resize(ref entryCandidate, entries * 2);
                }
                int cell = r * columns + col;
                entryCandidate[entries] = i;
                entryNext[entries] = cellFirst[cell];
                cellFirst[cell] = ++entries;
            }
    }

    // The cells a box touches, clamped to the screen: a box off its edge lies in the edge cells.
    (int, int, int, int) Cells(in ScreenBox b) => (
        Math.Clamp((int)MathF.Floor(b.Left / Cell), 0, columns - 1), Math.Clamp((int)MathF.Floor(b.Top / Cell), 0, rows - 1),
        Math.Clamp((int)MathF.Floor(b.Right / Cell), 0, columns - 1), Math.Clamp((int)MathF.Floor(b.Bottom / Cell), 0, rows - 1));

    // Three passes of eleven bits over the keys: sorting thousands of labels by comparison would take most of
    // the time the placement has.
    void Sort()
    {
        for (int i = 0; i < count; i++) order[i] = i;
        for (int shift = 0; shift < 32; shift += 11)
        {
            Array.Clear(buckets);
            for (int i = 0; i < count; i++) buckets[candidates[order[i]].Key >> shift & 0x7FF]++;
            for (int b = 0, sum = 0; b < buckets.Length; b++) (buckets[b], sum) = (sum, sum + buckets[b]);
            for (int i = 0; i < count; i++) sorted[buckets[candidates[order[i]].Key >> shift & 0x7FF]++] = order[i];
            (order, sorted) = (sorted, order);
        }
    }
}

/*
 * Estimates how much room a text needs from two fixed advance-width tables, so no renderer is
 * involved. FitSize drives the rest: it tries sizes through Fits, which compares the line count
 * and widest line from Lines with the rectangle, and Lines in turn adds up character advances
 * through Width. Widths and sizes share whatever unit the caller uses; UIText passes its rectangle
 * in its own units and keeps the answer. Nothing here changes between calls, so equal arguments
 * give equal results.
 */
namespace Varnhold.Platform;

/// <summary>
/// Text measured without a window: the advance widths of the game's font (DejaVu Sans, regular and
/// bold) for Latin text, line breaks at spaces and line breaks, lines 1.15 sizes apart — the rules the
/// desktop painter draws by. Used to shrink a text that would not fit its rectangle.
/// </summary>
public static class TextMetrics
{
    /// <summary>
    /// Distance between lines as a multiple of the font size. Fits charges it for every line, the
    /// last included, so two lines at size 14 take 32.2 units.
    /// </summary>
    public const float LineHeight = 1.15f;
    /// <summary>
    /// Character code of the first entry in both width tables; a table index is the character code
    /// minus this.
    /// </summary>
    const int First = 32;
    // Thousandths of the font size, for the characters from the space to the end of Latin Extended-A.
    static readonly short[] Regular =
    {
        318, 401, 460, 838, 636, 950, 780, 275, 390, 390, 500, 838, 318, 361, 318, 337, 636, 636, 636, 636, 636, 636, 636, 636,
        636, 636, 337, 337, 838, 838, 838, 531, 1000, 684, 686, 698, 770, 632, 575, 775, 752, 295, 295, 656, 557, 863, 748, 787,
        603, 787, 695, 635, 611, 732, 684, 989, 685, 611, 685, 390, 337, 390, 838, 500, 500, 613, 635, 550, 635, 615, 352, 635,
        634, 278, 278, 579, 278, 974, 634, 612, 635, 635, 411, 521, 392, 634, 592, 818, 592, 592, 525, 636, 337, 636, 838, 600,
        600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600,
        600, 600, 600, 600, 600, 600, 600, 600, 318, 401, 636, 636, 636, 636, 337, 500, 500, 1000, 471, 612, 838, 361, 1000, 500,
        500, 838, 401, 401, 500, 636, 636, 318, 500, 401, 471, 612, 969, 969, 969, 531, 684, 684, 684, 684, 684, 684, 974, 698,
        632, 632, 632, 632, 295, 295, 295, 295, 775, 748, 787, 787, 787, 787, 787, 838, 787, 732, 732, 732, 732, 611, 605, 630,
        613, 613, 613, 613, 613, 613, 982, 550, 615, 615, 615, 615, 278, 278, 278, 278, 612, 634, 612, 612, 612, 612, 612, 838,
        612, 634, 634, 634, 634, 592, 635, 592, 684, 613, 684, 613, 684, 613, 698, 550, 698, 550, 698, 550, 698, 550, 770, 635,
        775, 635, 632, 615, 632, 615, 632, 615, 632, 615, 632, 615, 775, 635, 775, 635, 775, 635, 775, 635, 752, 634, 916, 695,
        295, 278, 295, 278, 295, 278, 295, 278, 295, 278, 590, 556, 295, 278, 656, 579, 579, 557, 278, 557, 278, 557, 375, 557,
        342, 562, 284, 748, 634, 748, 634, 748, 634, 813, 748, 634, 787, 612, 787, 612, 787, 612, 1070, 1023, 695, 411, 695, 411,
        695, 411, 635, 521, 635, 521, 635, 521, 635, 521, 611, 392, 611, 392, 611, 392, 732, 634, 732, 634, 732, 634, 732, 634,
        732, 634, 732, 634, 989, 818, 611, 592, 611, 685, 525, 685, 525, 685, 525, 352,
    };
    /// <summary>
    /// Must keep the same character order as Regular, because Advance uses one index for whichever
    /// table it picks.
    /// </summary>
    static readonly short[] Bold =
    {
        348, 456, 521, 838, 696, 1002, 872, 306, 457, 457, 523, 838, 380, 415, 380, 365, 696, 696, 696, 696, 696, 696, 696, 696,
        696, 696, 400, 400, 838, 838, 838, 580, 1000, 774, 762, 734, 830, 683, 683, 821, 837, 372, 372, 775, 637, 995, 837, 850,
        733, 850, 770, 720, 682, 812, 774, 1103, 771, 724, 725, 457, 365, 457, 838, 500, 500, 675, 716, 593, 716, 678, 435, 716,
        712, 343, 343, 665, 343, 1042, 712, 687, 716, 716, 493, 595, 478, 712, 652, 924, 645, 652, 582, 712, 365, 712, 838, 600,
        600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600,
        600, 600, 600, 600, 600, 600, 600, 600, 348, 456, 696, 696, 636, 696, 365, 500, 500, 1000, 564, 646, 838, 415, 1000, 500,
        500, 838, 438, 438, 500, 736, 636, 380, 500, 438, 564, 646, 1035, 1035, 1035, 580, 774, 774, 774, 774, 774, 774, 1085, 734,
        683, 683, 683, 683, 372, 372, 372, 372, 838, 837, 850, 850, 850, 850, 850, 838, 850, 812, 812, 812, 812, 724, 738, 719,
        675, 675, 675, 675, 675, 675, 1048, 593, 678, 678, 678, 678, 343, 343, 343, 343, 687, 712, 687, 687, 687, 687, 687, 838,
        687, 712, 712, 712, 712, 652, 716, 652, 774, 675, 774, 675, 774, 675, 734, 593, 734, 593, 734, 593, 734, 593, 830, 716,
        838, 716, 683, 678, 683, 678, 683, 678, 683, 678, 683, 678, 821, 716, 821, 716, 821, 716, 821, 716, 837, 712, 974, 790,
        372, 343, 372, 343, 372, 343, 372, 343, 372, 343, 744, 686, 372, 343, 775, 665, 665, 637, 343, 637, 343, 637, 479, 637,
        557, 642, 371, 837, 712, 837, 712, 837, 712, 983, 837, 712, 850, 687, 850, 687, 850, 687, 1167, 1094, 770, 493, 770, 493,
        770, 493, 720, 595, 720, 595, 720, 595, 720, 595, 682, 478, 682, 478, 682, 478, 812, 712, 812, 712, 812, 712, 812, 712,
        812, 712, 812, 712, 1103, 924, 724, 652, 724, 725, 582, 725, 582, 725, 582, 435,
    };

    /// <summary>
    /// Advance of one character as a fraction of the font size. 'A' is code 65, so index 33: 684 in
    /// Regular gives 0.684, and 774 in Bold gives 0.774.
    /// </summary>
    static float Advance(char c, bool bold)
    {
        var table = bold ? Bold : Regular;
        int i = c - First;
        // The lower bound matters too: control characters such as a tab give a negative index and
        // take the fallback width.
        if (i >= 0 && i < table.Length) return table[i] / 1000f;
        if (c == '\u00A0') return table[0] / 1000f;
        return bold ? 0.80f : 0.72f; // dashes, quotes and the rest: a wide letter, so nothing is under-measured
    }

    /// <summary>Width of one line of text at a size.</summary>
    public static float Width(ReadOnlySpan<char> text, float size, bool bold = false)
    {
        float w = 0f;
        // The carriage return counts for nothing, so text with Windows line ends measures the same
        // as text with bare newlines.
        foreach (var c in text) if (c != '\r') w += Advance(c, bold);
        return w * size;
    }

    /// <summary>Number of lines the text takes in a width, wrapped at spaces; the widest line comes back in <paramref name="widest"/>.</summary>
    public static int Lines(string text, float width, float size, bool bold, out float widest)
    {
        widest = 0f;
        int lines = 0;
        var all = text.AsSpan();
        // The bound is inclusive so that an empty text still counts as one line, and a text ending
        // in a newline gets an empty last line.
        for (int para = 0; para <= all.Length;)
        {
            int end = all[para..].IndexOf('\n');
            end = end < 0 ? all.Length : para + end;
            var p = all[para..end];
            float pw = Width(p, size, bold);
            // A paragraph that fits whole is measured with all its spaces; only a wrapped one has
            // its runs of spaces reduced to one.
            if (pw <= width) { lines++; widest = MathF.Max(widest, pw); }
            else
            {
                float line = 0f, space = Advance(' ', bold) * size;
                bool empty = true;
                foreach (var word in new WordEnumerator(p))
                {
                    float ww = Width(word, size, bold);
                    // Greedy wrap: with width 100, a space of 3 and three words of 40, the first
                    // two make 83 and the third would make 126, so it starts a new line. A single
                    // word wider than the width is not split; it stays on its own line and pushes
                    // widest past the width.
                    if (!empty && line + space + ww > width)
                    {
                        lines++;
                        widest = MathF.Max(widest, line);
                        line = ww;
                    }
                    else line = empty ? ww : line + space + ww;
                    empty = false;
                }
                // The loop counts a line only when the next word pushes it out, so the last one is
                // counted here.
                lines++;
                widest = MathF.Max(widest, line);
            }
            // Steps over the newline; after the last paragraph this lands past the inclusive bound
            // and ends the loop.
            para = end + 1;
        }
        return lines;
    }

    /// <summary>The text at that size fits the rectangle: no line wider, the lines no taller.</summary>
    public static bool Fits(string text, float width, float height, float size, bool bold)
    {
        int n = Lines(text, width, size, bold, out float widest);
        // Half a unit of slack on both sides tolerates small overruns, while the wrapping in Lines
        // uses the exact width.
        return widest <= width + 0.5f && n * size * LineHeight <= height + 0.5f;
    }

    /// <summary>The largest size up to <paramref name="size"/> (and not below <paramref name="smallest"/>) at which the text fits.</summary>
    public static float FitSize(string text, float width, float height, float size, bool bold, float smallest = 4f)
    {
        // Empty text and text that already fits keep the requested size, so the search runs only
        // when shrinking is needed.
        if (string.IsNullOrEmpty(text) || Fits(text, width, height, size, bold)) return size;
        // Taking the lesser keeps the bounds in order: a requested size below the smallest is
        // returned as it is, never enlarged.
        float lo = MathF.Min(smallest, size), hi = size;
        // Fourteen halvings narrow a range of 10 units to about 0.0006.
        for (int i = 0; i < 14; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (Fits(text, width, height, mid, bold)) lo = mid; else hi = mid;
        }
        // The low bound is the last size found to fit, or the untested starting bound when no
        // tried size fits, so the result can still overflow.
        return lo;
    }

    /// <summary>
    /// Walks the words as slices of the text, without allocating strings. Only the plain space
    /// separates them, so a tab or no-break space stays inside a word.
    /// </summary>
    ref struct WordEnumerator
    {
        readonly ReadOnlySpan<char> _text;
        int _next;
        public ReadOnlySpan<char> Current { get; private set; }
        public WordEnumerator(ReadOnlySpan<char> text) { _text = text; _next = 0; Current = default; }
        /// <summary>
        /// Lets foreach use the struct directly; it works on a copy, so the walk starts from the
        /// position held here.
        /// </summary>
        public WordEnumerator GetEnumerator() => this;
        public bool MoveNext()
        {
            while (_next < _text.Length && _text[_next] == ' ') _next++;
            // Only spaces were left, so trailing spaces yield no empty word.
            if (_next >= _text.Length) return false;
            int end = _text[_next..].IndexOf(' ');
            end = end < 0 ? _text.Length : _next + end;
            Current = _text[_next..end];
            // Stops on the space after the word, which the next call skips.
            _next = end;
            return true;
        }
    }
}

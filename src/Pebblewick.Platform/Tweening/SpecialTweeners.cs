/*
 * Three tweeners that write a text, an offset path or a hopping move through a setter delegate.
 * For each, Setup stores the accessors and marks the values as not captured, CaptureValues reads
 * the start value once, and ApplyValue turns a loop fraction u into a value and hands it to the
 * setter. PathTweener also needs BuildPunch or BuildShake after Setup, because these fill the
 * segments it walks. StringTweener parses its end text into cut positions before the first
 * ApplyValue. ReleaseReferences drops the delegates, while grown arrays stay with the object for
 * its next use.
 */
using System.Numerics;
using System.Text;

namespace Pebblewick.Platform;

/// <summary>
/// Typed text: reveals the end text one character at a time. With rich text, tags are never cut and count for
/// nothing, and a tag that is open at the cut is closed. With scramble characters, the part not yet revealed is
/// shown as random characters from that set. Over a non-empty start text the new text types over the old one.
/// </summary>
internal sealed class StringTweener : Tweener
{
    /// <summary>
    /// A named opening tag in _end. openStart and closeStart are the indexes of the two '&lt;'
    /// characters; closeStart stays -1 while no closing tag has matched.
    /// </summary>
    private struct Tag
    {
        public int openStart;
        public int closeStart;
        public string closer;
    }

    /// <summary>
    /// Shared by all instances, so its content lasts only from Clear to ToString inside one
    /// ApplyValue. The setter runs after ToString, so it may drive another text tween.
    /// </summary>
    private static readonly StringBuilder _sb = new(256);

    private Func<string> _getter = null!;
    private Action<string> _setter = null!;
    private string _endInput = "";
    private string _start = "";
    private string _end = "";
    private bool _richText;
    private string? _scramble;
    private bool _valuesReady;
    /// <summary>
    /// _cuts[n] is how many chars of _end to copy when n characters show. Only entries 0 to
    /// _visible are valid, as the array may be left over from a longer text.
    /// </summary>
    private int[] _cuts = Array.Empty<int>();
    private int _visible;
    private Tag[] _tags = Array.Empty<Tag>();
    private int _tagCount;
    private int _lastCount;
    private string? _lastText;

    internal void Setup(Func<string> getter, Action<string> setter, string endValue, float duration, bool richText, string? scrambleChars)
    {
        Setup(duration);
        _getter = getter;
        _setter = setter;
        _endInput = endValue ?? "";
        _richText = richText;
        _scramble = string.IsNullOrEmpty(scrambleChars) ? null : scrambleChars;
        _valuesReady = false;
        _lastCount = -1;
        _lastText = null;
    }

    /// <summary>
    /// The guard keeps the first capture, and also the swapped ends that FromInternal has already
    /// set.
    /// </summary>
    internal override void CaptureValues()
    {
        if (_valuesReady) return;
        _start = _getter() ?? "";
        _end = _endInput;
        Parse();
        _valuesReady = true;
    }

    /// <summary>
    /// Swaps the ends: the current text becomes the goal and the given text the start, written at
    /// once. _relative is cleared because _start already includes the current text; otherwise
    /// ApplyValue would put _start in front as a prefix.
    /// </summary>
    internal override void FromInternal(bool relative)
    {
        if (_started) return;
        string current = _getter() ?? "";
        _start = relative ? current + _endInput : _endInput;
        _end = current;
        _relative = false;
        Parse();
        _valuesReady = true;
        _setter(_start);
    }

    /// <summary>
    /// Counts shown characters, without tags, and is known only after Parse.
    /// </summary>
    internal override float Distance() => _visible;

    internal override void ApplyValue(int loopIndex, float u)
    {
        float e = EvaluateEase(u);
        // Rounds to the nearest count: with 10 characters, e = 0.25 gives 3 and e = 0.24 gives 2.
        // The clamp below is for eases that leave the range 0 to 1.
        int n = (int)MathF.Floor(e * _visible + 0.5f);
        if (n < 0) n = 0;
        else if (n > _visible) n = _visible;
        // An unchanged count reuses the last string instead of building a new one. Scrambled text
        // is rebuilt on each call so that its random part keeps changing.
        if (_scramble == null && n == _lastCount && _lastText != null)
        {
            _setter(_lastText);
            return;
        }
        var sb = _sb;
        sb.Clear();
        if (_relative) sb.Append(_start);
        int cut = _cuts[n];
        sb.Append(_end, 0, cut);
        // Tags are stored in opening order, so walking backwards closes the innermost first. For
        // "<b>Hi</b>" at n = 1 the cut is 4 and closeStart is 5, which gives "<b>H</b>". A tag
        // that has no closing tag in the text gets no closer.
        for (int i = _tagCount - 1; i >= 0; i--)
        {
            ref var tag = ref _tags[i];
            if (tag.openStart < cut && tag.closeStart >= cut) sb.Append(tag.closer);
        }
        if (n < _visible)
        {
            if (_scramble != null)
            {
                var rnd = Tweens.random;
                for (int i = n; i < _visible; i++) sb.Append(_scramble[rnd.Next(_scramble.Length)]);
            }
            else if (!_relative && _start.Length > 0)
            {
                // The old text gives way in step with the new one.
                int from = _visible > 0 ? (int)((long)n * _start.Length / _visible) : _start.Length;
                // With 8 old characters and 4 new ones, n = 1 gives from = 2, so the last 6 old
                // characters follow the first new one.
                if (from < _start.Length) sb.Append(_start, from, _start.Length - from);
            }
        }
        string text = sb.ToString();
        _lastCount = n;
        _lastText = text;
        _setter(text);
    }

    /// <summary>
    /// Fills _cuts, _visible and _tags from _end, so it must run again whenever _end changes.
    /// </summary>
    private void Parse()
    {
        string s = _end;
        if (_cuts.Length < s.Length + 1) _cuts = new int[s.Length + 1];
        _visible = 0;
        _tagCount = 0;
        _cuts[0] = 0;
        int i = 0;
        while (i < s.Length)
        {
            char c = s[i];
            if (_richText && c == '<')
            {
                int close = s.IndexOf('>', i + 1);
                // A '<' with no '>' after it, or an empty "<>", is plain text and counts as
                // visible.
                if (close > i + 1)
                {
                    bool closing = s[i + 1] == '/';
                    int nameStart = closing ? i + 2 : i + 1;
                    // The name ends at '=' or a space, so "<color=red>" is closed by "</color>".
                    int nameEnd = nameStart;
                    while (nameEnd < close && s[nameEnd] != '=' && s[nameEnd] != ' ') nameEnd++;
                    if (closing) MatchClose(s, nameStart, nameEnd - nameStart, i);
                    else AddOpen(s, i, nameStart, nameEnd - nameStart);
                    i = close + 1;
                    continue;
                }
            }
            // A surrogate pair counts as one character, so a cut never splits it.
            i += char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? 2 : 1;
            _visible++;
            _cuts[_visible] = i;
        }
        // Everything, trailing closing tags included, once the last character is shown.
        _cuts[_visible] = s.Length;
        // The cached text belongs to the previous parse; keeping it could show old text when the
        // counts happen to match.
        _lastCount = -1;
        _lastText = null;
    }

    private void AddOpen(string s, int openStart, int nameStart, int nameLength)
    {
        // A tag without a name, such as "<=>", is still skipped as markup but gets no closer.
        if (nameLength <= 0) return;
        if (_tagCount == _tags.Length) Array.Resize(ref _tags, Math.Max(4, _tags.Length * 2));
        _tags[_tagCount++] = new Tag { openStart = openStart, closeStart = -1, closer = "</" + s.Substring(nameStart, nameLength) + ">" };
    }

    /// <summary>
    /// Searches from the latest tag back, so a closing tag pairs with the innermost open tag of the
    /// same name, case included. One without a partner is ignored.
    /// </summary>
    private void MatchClose(string s, int nameStart, int nameLength, int closeStart)
    {
        for (int t = _tagCount - 1; t >= 0; t--)
        {
            ref var tag = ref _tags[t];
            // The 3 covers "</" and ">" around the name.
            if (tag.closeStart >= 0 || tag.closer.Length != nameLength + 3) continue;
            if (string.CompareOrdinal(tag.closer, 2, s, nameStart, nameLength) != 0) continue;
            tag.closeStart = closeStart;
            return;
        }
    }

    internal override void ReleaseReferences()
    {
        _getter = null!;
        _setter = null!;
        _endInput = _start = _end = "";
        _scramble = null;
        _lastText = null;
        for (int i = 0; i < _tagCount; i++) _tags[i] = default;
        _tagCount = 0;
        base.ReleaseReferences();
    }

    internal override void ReturnToPool() => TweenPool<StringTweener>.Return(this);
}

/// <summary>
/// A Vector3 that visits offsets from its start value one after another (punch and shake). Each segment gets
/// the tween's ease on its own, and the last offset is zero, so the value always comes back to where it started.
/// </summary>
internal sealed class PathTweener : Tweener
{
    private Func<Vector3> _getter = null!;
    private Action<Vector3> _setter = null!;
    private Vector3 _start;
    private bool _valuesReady;
    /// <summary>
    /// Segment k runs from _offsets[k - 1], or zero for the first, to _offsets[k], and ends at loop
    /// fraction _ends[k]. Only the first _count entries count.
    /// </summary>
    private Vector3[] _offsets = Array.Empty<Vector3>();
    private float[] _ends = Array.Empty<float>();
    private int _count;

    internal void Setup(Func<Vector3> getter, Action<Vector3> setter, float duration)
    {
        Setup(duration);
        _getter = getter;
        _setter = setter;
        _valuesReady = false;
        _count = 0;
    }

    private void Reserve(int n)
    {
        // Both arrays are replaced together to keep equal lengths. Old contents are not cleared,
        // so a builder must write all n entries.
        if (_offsets.Length < n) { _offsets = new Vector3[n]; _ends = new float[n]; }
        _count = n;
    }

    /// <summary>Swings of shrinking size, alternately towards and away from the punch; later swings last longer.</summary>
    internal void BuildPunch(Vector3 punch, int vibrato, float elasticity)
    {
        // vibrato is segments per second: 10 over 0.5 s gives 5. At least 2 are needed, one to
        // leave the start and one to return.
        int n = Math.Max(2, (int)(vibrato * _duration));
        Reserve(n);
        elasticity = Math.Clamp(elasticity, 0f, 1f);
        float strength = punch.Length();
        var dir = strength > 0f ? punch / strength : Vector3.Zero;
        GrowingSegments(n);
        for (int i = 0; i < n; i++)
        {
            if (i == n - 1) { _offsets[i] = Vector3.Zero; break; }
            // For punch (10, 0, 0), n = 5 and elasticity 0.5, the x offsets are 10, -4, 6, -2, 0.
            float m = strength * (1f - (float)i / n);
            if (i == 0) _offsets[i] = punch;
            else if ((i & 1) == 1) _offsets[i] = -dir * (m * elasticity);
            else _offsets[i] = dir * m;
        }
    }

    /// <summary>
    /// Jumps to random points: each one lies roughly opposite the last (within <paramref name="randomness"/> degrees),
    /// scaled per axis by <paramref name="strength"/>, shrinking over time when <paramref name="fadeOut"/>.
    /// </summary>
    internal void BuildShake(Vector3 strength, int vibrato, float randomness, bool fadeOut, Random rnd)
    {
        int n = Math.Max(2, (int)(vibrato * _duration));
        Reserve(n);
        randomness = Math.Clamp(randomness, 0f, 180f);
        if (fadeOut) GrowingSegments(n);
        else for (int i = 0; i < n; i++) _ends[i] = (i + 1) / (float)n;
        _ends[n - 1] = 1f;
        // The order and number of draws decide the path, so changing them changes what a given
        // seed produces.
        float ang = (float)rnd.NextDouble() * 360f;
        float zAng = (float)rnd.NextDouble() * 360f;
        for (int i = 0; i < n; i++)
        {
            if (i == n - 1) { _offsets[i] = Vector3.Zero; break; }
            if (i > 0)
            {
                // Half a turn plus a random deviation: from 30 degrees with randomness 90, the
                // next angle lies between -240 and -60.
                ang = ang - 180f + ((float)rnd.NextDouble() * 2f - 1f) * randomness;
                zAng = zAng - 180f + ((float)rnd.NextDouble() * 2f - 1f) * randomness;
            }
            float m = fadeOut ? 1f - (float)i / n : 1f;
            float a = ang * Mathf.Deg2Rad, z = zAng * Mathf.Deg2Rad;
            _offsets[i] = new Vector3(MathF.Cos(a) * strength.X * m, MathF.Sin(a) * strength.Y * m, MathF.Cos(z) * strength.Z * m);
        }
    }

    private void GrowingSegments(int n)
    {
        // Segment lengths are proportional to 1, 2, 3 and so on: n = 4 ends at 0.1, 0.3, 0.6 and
        // 1. The last end is set to exactly 1 because the summed floats may miss it.
        float sum = n * (n + 1) * 0.5f, acc = 0f;
        for (int i = 0; i < n; i++)
        {
            acc += (i + 1) / sum;
            _ends[i] = acc;
        }
        _ends[n - 1] = 1f;
    }

    internal override void CaptureValues()
    {
        if (_valuesReady) return;
        _start = _getter();
        _valuesReady = true;
    }

    internal override void FromInternal(bool relative) { }

    internal override void ApplyValue(int loopIndex, float u)
    {
        // Writes the exact start at the end, whatever the ease or curve returns there.
        if (_count == 0 || u >= 1f) { _setter(_start); return; }
        int k = 0;
        while (k < _count - 1 && u > _ends[k]) k++;
        // With ends 0.1, 0.3, 0.6 and 1, u = 0.45 falls in segment 2, halfway through it, so the
        // ease receives 0.5.
        float s0 = k == 0 ? 0f : _ends[k - 1];
        float len = _ends[k] - s0;
        float local = len > 0f ? (u - s0) / len : 1f;
        float e = EvaluateEase(local);
        var a = k == 0 ? Vector3.Zero : _offsets[k - 1];
        _setter(_start + a + (_offsets[k] - a) * e);
    }

    internal override void ReleaseReferences()
    {
        _getter = null!;
        _setter = null!;
        base.ReleaseReferences();
    }

    internal override void ReturnToPool() => TweenPool<PathTweener>.Return(this);
}

/// <summary>Travels from start to end while hopping: each hop is a parabola of the given height.</summary>
internal sealed class JumpTweener : Tweener
{
    private Func<Vector3> _getter = null!;
    private Action<Vector3> _setter = null!;
    private Vector3 _endInput, _start, _end;
    private float _power;
    private int _jumps;
    private bool _valuesReady;

    internal void Setup(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float jumpPower, int numJumps, float duration)
    {
        Setup(duration);
        _getter = getter;
        _setter = setter;
        _endInput = end;
        _power = jumpPower;
        _jumps = Math.Max(1, numJumps);
        _valuesReady = false;
        // Replaces the default ease, so the hops run at an even pace unless another ease is set
        // after Setup.
        _ease = Ease.Linear;
    }

    internal override void CaptureValues()
    {
        if (_valuesReady) return;
        _start = _getter();
        _end = _relative ? _start + _endInput : _endInput;
        _valuesReady = true;
    }

    internal override void FromInternal(bool relative) { }

    /// <summary>
    /// Straight-line distance without the hop height, valid once CaptureValues has set both ends.
    /// </summary>
    internal override float Distance() => Vector3.Distance(_start, _end);

    internal override void ApplyValue(int loopIndex, float u)
    {
        if (u >= 1f) { _setter(_end); return; }
        float e = EvaluateEase(u);
        var v = _start + (_end - _start) * e;
        // Outside 0 to 1, where an overshooting ease can lead, the fraction below would begin an
        // extra hop.
        if (e > 0f && e < 1f)
        {
            float k = e * _jumps;
            // f is the progress within the current hop, and 4f(1 - f) peaks at 1 when f = 0.5.
            // With 2 jumps and power 3, e = 0.125 gives f = 0.25 and a lift of 2.25; e = 0.25
            // gives the full 3.
            float f = k - MathF.Floor(k);
            v.Y += _power * 4f * f * (1f - f);
        }
        _setter(v);
    }

    internal override void ReleaseReferences()
    {
        _getter = null!;
        _setter = null!;
        base.ReleaseReferences();
    }

    internal override void ReturnToPool() => TweenPool<JumpTweener>.Return(this);
}

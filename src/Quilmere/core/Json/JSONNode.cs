/*
 * Holds a JSON document as a tree of nodes, builds that tree from text and writes it back. The
 * parser walks the text with one shared position, calling itself for nested values, and hands
 * finished nodes to their containers. Writing runs the other way: ToString starts a StringBuilder
 * and each node appends itself and then its children through WriteTo. String contents and object
 * keys stay in escaped form inside the tree, so the writer copies them without escaping again.
 * Code that builds or looks up keys must therefore pass them through Escape when they may hold
 * special characters, and through Unescape when reading them.
 */
using System.Globalization;
using System.Text;

namespace Quilmere.Json;

public enum JSONNodeType { Object, Array, String, Number, Bool, Null }

/// <summary>
/// A JSON tree node. Objects keep their members in insertion order; numbers carry an integer and a float view;
/// strings keep their text exactly as written between the quotes (escapes are not decoded by the reader:
/// <see cref="Text"/> decodes, <see cref="JSONString(string)"/> encodes).
/// </summary>
public abstract class JSONNode
{
    public abstract JSONNodeType Tag { get; }

    public bool IsObject => Tag == JSONNodeType.Object;
    public bool IsArray => Tag == JSONNodeType.Array;
    public bool IsString => Tag == JSONNodeType.String;
    public bool IsNumber => Tag == JSONNodeType.Number;
    public bool IsBool => Tag == JSONNodeType.Bool;
    public bool IsNull => Tag == JSONNodeType.Null;

    /// <summary>Member of an object by its key as written; nothing for other nodes or a missing key.</summary>
    public virtual JSONNode? this[string key]
    {
        get => null;
        set => throw new InvalidOperationException($"a JSON {Tag} has no members");
    }

    /// <summary>Element of an array; nothing out of range or for other nodes.</summary>
    public virtual JSONNode? this[int index]
    {
        get => null;
        set => throw new InvalidOperationException($"a JSON {Tag} has no elements");
    }

    public virtual int Count => 0;

    /// <summary>A string's text as written (escapes not decoded); a number's or bool's text; empty otherwise.</summary>
    public virtual string Value => "";

    /// <summary>A string's text with its escapes decoded; the same as <see cref="Value"/> for other nodes.</summary>
    public virtual string Text => Value;

    public virtual long AsLong => 0;
    /// <summary>
    /// Keeps the low 32 bits without an overflow error, so 4294967297 (2^32 + 1) gives 1. Check
    /// AsLong first when the range matters.
    /// </summary>
    public int AsInt => unchecked((int)AsLong);
    public virtual double AsDouble => 0;
    public float AsFloat => (float)AsDouble;
    public virtual bool AsBool => false;

    public virtual IEnumerable<KeyValuePair<string, JSONNode>> Members => [];
    public virtual IEnumerable<JSONNode> Children => [];

    /// <summary>The compact text form.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        WriteTo(sb, -1, 0);
        return sb.ToString();
    }

    /// <summary>Indented text (for logs and debugging).</summary>
    public string ToString(int indent)
    {
        var sb = new StringBuilder();
        // A negative indent is the internal mark for compact output, so a negative argument is
        // raised to 0 here, which still breaks lines but adds no spaces.
        WriteTo(sb, Math.Max(0, indent), 0);
        return sb.ToString();
    }

    /// <summary>
    /// Appends this node at the current end of the builder. The level is the nesting depth of the
    /// node itself: containers pass level + 1 to their children and return to their own level for
    /// the closing bracket.
    /// </summary>
    internal abstract void WriteTo(StringBuilder sb, int indent, int level);

    public static JSONNode Parse(string text) => JSONParser.Parse(text);

    public static bool TryParse(string text, out JSONNode? node, out string? error) => JSONParser.TryParse(text, out node, out error);

    /// <summary>
    /// Text converted this way is plain text and gets escaped. A null string variable becomes an
    /// empty string node, not a null reference, so assigning one to an object member stores ""
    /// instead of removing the member.
    /// </summary>
    public static implicit operator JSONNode(string text) => new JSONString(text);
    public static implicit operator JSONNode(long value) => new JSONNumber(value);
    public static implicit operator JSONNode(int value) => new JSONNumber(value);
    public static implicit operator JSONNode(double value) => new JSONNumber(value);
    public static implicit operator JSONNode(bool value) => new JSONBool(value);

    protected static void NewLine(StringBuilder sb, int indent, int level)
    {
        // Compact output passes through here too, so containers can call this without testing the
        // mode. With indent 2 and level 3, the new line starts with 6 spaces.
        if (indent < 0) return;
        sb.Append('\n').Append(' ', indent * level);
    }

    // ---- escaping of string contents ----

    /// <summary>Standard JSON escaping; texts without quotes, backslashes or control characters are unchanged.</summary>
    public static string Escape(string text)
    {
        // The first pass looks for a character that may need work. When there is none the same
        // string instance is returned and no builder is allocated.
        int i = 0;
        for (; i < text.Length; i++)
        {
            char c = text[i];
            // Surrogates stop the scan as well, because whether one is paired or alone is decided
            // in the second pass.
            if (c == '"' || c == '\\' || c < 0x20 || char.IsSurrogate(c)) break;
        }
        if (i == text.Length) return text;
        var sb = new StringBuilder(text.Length + 8);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4"));
                    else if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                    {
                        // A proper pair is copied whole. The extra step past its low half matters:
                        // otherwise the next round would see that half as a lone surrogate and
                        // escape it.
                        sb.Append(c).Append(text[i + 1]);
                        i++;
                    }
                    // A lone surrogate cannot be written as UTF-8; escaped, it survives exactly.
                    else if (char.IsSurrogate(c)) sb.Append("\\u").Append(((int)c).ToString("x4"));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>Decodes the standard JSON escapes; an unknown or broken escape is kept as written.</summary>
    public static string Unescape(string raw)
    {
        // Everything before the first backslash is copied in one go; text with no backslash is
        // returned as it is.
        int i = raw.IndexOf('\\');
        if (i < 0) return raw;
        var sb = new StringBuilder(raw.Length);
        sb.Append(raw, 0, i);
        while (i < raw.Length)
        {
            char c = raw[i];
            // An ordinary character is copied, and so is a backslash that ends the text, since
            // nothing follows it to form an escape.
            if (c != '\\' || i + 1 >= raw.Length)
            {
                sb.Append(c);
                i++;
                continue;
            }
            char e = raw[i + 1];
            switch (e)
            {
                // Both characters of an escape are consumed together. That is why a written \\n
                // decodes to a backslash followed by the letter n, not to a line break.
                case '"': sb.Append('"'); i += 2; break;
                case '\\': sb.Append('\\'); i += 2; break;
                case '/': sb.Append('/'); i += 2; break;
                case 'n': sb.Append('\n'); i += 2; break;
                case 'r': sb.Append('\r'); i += 2; break;
                case 't': sb.Append('\t'); i += 2; break;
                case 'b': sb.Append('\b'); i += 2; break;
                case 'f': sb.Append('\f'); i += 2; break;
                case 'u' when i + 5 < raw.Length && int.TryParse(raw.AsSpan(i + 2, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code):
                    sb.Append((char)code);
                    i += 6;
                    break;
                default:
                    // Copies just the backslash; the next round then copies the following
                    // character as ordinary text, so \q stays \q.
                    sb.Append(c);
                    i++;
                    break;
            }
        }
        return sb.ToString();
    }
}

public sealed class JSONObject : JSONNode
{
    private readonly List<KeyValuePair<string, JSONNode>> _members = new();
    /// <summary>
    /// Maps each key to its position in _members. The two must change together, and every position
    /// must match the list, or lookups return the wrong member. Keys compare ordinally, so case
    /// matters.
    /// </summary>
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);

    public override JSONNodeType Tag => JSONNodeType.Object;

    public override JSONNode? this[string key]
    {
        get => _index.TryGetValue(key, out int i) ? _members[i].Value : null;
        set
        {
            // Assigning a null reference removes the member. To store a JSON null, assign
            // JSONNull.Instance, which is a real node.
            if (value == null) { Remove(key); return; }
            // Replacing a value keeps the member's place in the order; a new key goes to the end.
            // After setting a, b and then a again, the order is still a, b.
            if (_index.TryGetValue(key, out int i)) _members[i] = new(key, value);
            else
            {
                _index[key] = _members.Count;
                _members.Add(new(key, value));
            }
        }
    }

    public override JSONNode? this[int index]
    {
        get => index >= 0 && index < _members.Count ? _members[index].Value : null;
        set
        {
            // Access by position can replace a value but cannot add one, because a new member
            // would have no key. The existing key is kept, so _index needs no change.
            if (index < 0 || index >= _members.Count) throw new ArgumentOutOfRangeException(nameof(index));
            if (value == null) throw new ArgumentNullException(nameof(value));
            _members[index] = new(_members[index].Key, value);
        }
    }

    public override int Count => _members.Count;

    /// <summary>
    /// This is the live list, not a copy: adding or removing members while looping over it makes
    /// the enumerator throw.
    /// </summary>
    public override IEnumerable<KeyValuePair<string, JSONNode>> Members => _members;
    public override IEnumerable<JSONNode> Children => _members.Select(m => m.Value);

    public bool HasKey(string key) => _index.ContainsKey(key);

    public void Add(string key, JSONNode value) => this[key] = value;

    public bool Remove(string key)
    {
        if (!_index.Remove(key, out int i)) return false;
        _members.RemoveAt(i);
        // Members behind the removed one have moved down by one, so their positions are stored
        // again. Removing a from a, b, c sets b to 0 and c to 1. The cost grows with the number of
        // members behind the gap.
        for (int j = i; j < _members.Count; j++) _index[_members[j].Key] = j;
        return true;
    }

    internal override void WriteTo(StringBuilder sb, int indent, int level)
    {
        sb.Append('{');
        for (int i = 0; i < _members.Count; i++)
        {
            if (i > 0) sb.Append(',');
            NewLine(sb, indent, level + 1);
            // The key is written exactly as stored, so it must already be escaped. Keys from the
            // parser are, since it stores them as they stood in the text.
            sb.Append('"').Append(_members[i].Key).Append('"').Append(':');
            if (indent >= 0) sb.Append(' ');
            _members[i].Value.WriteTo(sb, indent, level + 1);
        }
        // An empty object gets no line break and prints as {} in indented mode too.
        if (_members.Count > 0) NewLine(sb, indent, level);
        sb.Append('}');
    }
}

public sealed class JSONArray : JSONNode
{
    private readonly List<JSONNode> _items = new();

    public override JSONNodeType Tag => JSONNodeType.Array;

    public override JSONNode? this[int index]
    {
        get => index >= 0 && index < _items.Count ? _items[index] : null;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            // An index outside the list, negative ones included, appends instead of throwing: with
            // two items, setting index 10 puts the value at index 2. Setting index Count is thus a
            // way to append.
            if (index < 0 || index >= _items.Count) _items.Add(value);
            else _items[index] = value;
        }
    }

    public override int Count => _items.Count;
    public override IEnumerable<JSONNode> Children => _items;

    /// <summary>
    /// A null reference is refused so that the writer can call WriteTo on each item without a
    /// check; a JSON null is JSONNull.Instance.
    /// </summary>
    public void Add(JSONNode value) => _items.Add(value ?? throw new ArgumentNullException(nameof(value)));

    public void RemoveAt(int index) => _items.RemoveAt(index);

    internal override void WriteTo(StringBuilder sb, int indent, int level)
    {
        sb.Append('[');
        for (int i = 0; i < _items.Count; i++)
        {
            if (i > 0) sb.Append(',');
            NewLine(sb, indent, level + 1);
            _items[i].WriteTo(sb, indent, level + 1);
        }
        if (_items.Count > 0) NewLine(sb, indent, level);
        sb.Append(']');
    }
}

public sealed class JSONString : JSONNode
{
    private readonly string _raw;

    /// <summary>A string node holding <paramref name="text"/>, escaped as JSON requires.</summary>
    public JSONString(string text) => _raw = Escape(text ?? "");

    /// <summary>
    /// The unused bool only gives this constructor a signature different from the escaping one. The
    /// text is stored unchecked and later written verbatim, so it must already be valid between
    /// quotes.
    /// </summary>
    private JSONString(string raw, bool _) => _raw = raw;

    /// <summary>A string node from text already in its written (escaped) form.</summary>
    public static JSONString FromRaw(string raw) => new(raw, true);

    public override JSONNodeType Tag => JSONNodeType.String;
    public override string Value => _raw;
    public override string Text => Unescape(_raw);

    /// <summary>
    /// Parses the whole text as a number and gives 0 when that fails: "12" gives 12, while "1.5"
    /// gives 0 here but 1.5 from AsDouble.
    /// </summary>
    public override long AsLong => long.TryParse(_raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) ? v : 0;
    public override double AsDouble => double.TryParse(_raw, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : 0;
    public override bool AsBool => _raw == "true";

    internal override void WriteTo(StringBuilder sb, int indent, int level) => sb.Append('"').Append(_raw).Append('"');
}

public sealed class JSONNumber : JSONNode
{
    private readonly long _long;
    private readonly double _double;
    private readonly bool _isFloat;

    public JSONNumber(long value)
    {
        _long = value;
        // Above 2^53 the double may be rounded; the exact value stays in _long, which is what gets
        // printed for an integer.
        _double = value;
    }

    /// <summary>A float number; printed with at most 7 significant digits, always in a form that reads back as a float.</summary>
    public JSONNumber(double value)
    {
        _double = value;
        // The cast drops the fraction toward zero, so 2.9 gives 2 and -2.9 gives -2. The bound
        // lies just under the largest long, about 9.223e18, so the cast cannot overflow; larger
        // values, infinities and NaN get 0.
        _long = double.IsFinite(value) && Math.Abs(value) < 9.2e18 ? (long)value : 0;
        _isFloat = true;
    }

    /// <summary>A number as the reader found it: integer and float views given separately.</summary>
    internal JSONNumber(long integerValue, double floatValue, bool isFloat)
    {
        _long = integerValue;
        _double = floatValue;
        _isFloat = isFloat;
    }

    public override JSONNodeType Tag => JSONNodeType.Number;
    public bool IsFloat => _isFloat;
    public override long AsLong => _long;
    public override double AsDouble => _double;
    /// <summary>
    /// A float must be tested by its double view: the reader gives a number with a point an integer
    /// view of 0, so 0.5 would otherwise count as false.
    /// </summary>
    public override bool AsBool => _isFloat ? _double != 0 : _long != 0;
    public override string Value => Format();

    private string Format()
    {
        if (!_isFloat) return _long.ToString(CultureInfo.InvariantCulture);
        // JSON has no notation for NaN or the infinities, so they are written as 0.
        if (!double.IsFinite(_double)) return "0";
        // Narrowing to float and taking seven digits hides double rounding noise:
        // 0.30000000000000004 prints as 0.3. It also costs precision, as 1234567.89 prints as
        // 1234568.
        string s = ((float)_double).ToString("G7", CultureInfo.InvariantCulture);
        // "1E-05" holds no point and would read back as no number at all; "1.0E-05" reads back.
        if (s.Contains('E') && !s.Contains('.'))
        {
            int e = s.IndexOf('E');
            s = s[..e] + ".0" + s[e..];
        }
        return s;
    }

    internal override void WriteTo(StringBuilder sb, int indent, int level)
    {
        // An integer is formatted straight into the builder, without a temporary string; the text
        // equals that of Value.
        if (_isFloat) sb.Append(Format());
        else sb.Append(CultureInfo.InvariantCulture, $"{_long}");
    }
}

public sealed class JSONBool : JSONNode
{
    private readonly bool _value;
    public JSONBool(bool value) => _value = value;
    public override JSONNodeType Tag => JSONNodeType.Bool;
    public override bool AsBool => _value;
    public override long AsLong => _value ? 1 : 0;
    public override double AsDouble => _value ? 1 : 0;
    public override string Value => _value ? "true" : "false";
    internal override void WriteTo(StringBuilder sb, int indent, int level) => sb.Append(Value);
}

public sealed class JSONNull : JSONNode
{
    /// <summary>
    /// One shared node stands for JSON null, and the private constructor keeps it the sole
    /// instance. It differs from a null reference, which an indexer returns for a missing member or
    /// element.
    /// </summary>
    public static readonly JSONNull Instance = new();
    private JSONNull() { }
    public override JSONNodeType Tag => JSONNodeType.Null;
    public override string Value => "null";
    internal override void WriteTo(StringBuilder sb, int indent, int level) => sb.Append("null");
}

public sealed class JSONParseException : Exception
{
    /// <summary>
    /// The position is a zero-based character index into the parsed text and is also appended to
    /// the message, as in "unclosed string at 5".
    /// </summary>
    public JSONParseException(string message, int position) : base($"{message} at {position}") => Position = position;
    public int Position { get; }
}

/// <summary>
/// The reader. Lenient where it costs nothing (a trailing comma, whitespace), strict where the text is broken
/// (unclosed strings or containers, stray characters), so a damaged file is reported rather than half-read.
/// Nesting deeper than <see cref="MaxDepth"/> is refused: a hostile document must not exhaust the stack.
/// </summary>
internal static class JSONParser
{
    public const int MaxDepth = 1000;

    public static bool TryParse(string text, out JSONNode? node, out string? error)
    {
        // Turns only parse errors into a false result. Null text raises ArgumentNullException in
        // Parse, and that passes through to the caller.
        try
        {
            node = Parse(text);
            error = null;
            return true;
        }
        catch (JSONParseException e)
        {
            node = null;
            error = e.Message;
            return false;
        }
    }

    public static JSONNode Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int pos = 0;
        var node = ParseValue(text, ref pos, 0);
        // Trailing whitespace is allowed, but anything else after the first value is an error, so
        // "1 2" fails at position 2.
        SkipWs(text, ref pos);
        if (pos < text.Length) throw new JSONParseException("unexpected text after the document", pos);
        return node;
    }

    private static void SkipWs(string s, ref int pos)
    {
        while (pos < s.Length)
        {
            char c = s[pos];
            // The byte order mark counts as whitespace, so text that still begins with one can be
            // read.
            if (c == ' ' || c == '\t' || c == '\n' || c == '\r' || c == '\uFEFF') pos++;
            else break;
        }
    }

    /// <summary>
    /// Skips leading whitespace and picks the reader by the first character. Each reader starts
    /// with pos on that character and leaves it just past the value, which the callers rely on when
    /// they look for a comma or a closing bracket. The depth counts the containers already open
    /// around the value.
    /// </summary>
    private static JSONNode ParseValue(string s, ref int pos, int depth)
    {
        SkipWs(s, ref pos);
        if (pos >= s.Length) throw new JSONParseException("unexpected end", pos);
        char c = s[pos];
        switch (c)
        {
            case '{': return ParseObject(s, ref pos, depth + 1);
            case '[': return ParseArray(s, ref pos, depth + 1);
            case '"': return JSONString.FromRaw(ParseRawString(s, ref pos));
            case 't': Expect(s, ref pos, "true"); return new JSONBool(true);
            case 'f': Expect(s, ref pos, "false"); return new JSONBool(false);
            case 'n': Expect(s, ref pos, "null"); return JSONNull.Instance;
            default:
                if (c == '-' || c == '+' || c == '.' || (c >= '0' && c <= '9')) return ParseNumber(s, ref pos);
                throw new JSONParseException($"unexpected character '{c}'", pos);
        }
    }

    private static void Expect(string s, ref int pos, string word)
    {
        // The comparison stops at the end of the text, so a cut-off "tru" is a mismatch and not an
        // index error. What follows the word is left to the caller: "truex" fails there, on the x.
        if (string.CompareOrdinal(s, pos, word, 0, word.Length) != 0) throw new JSONParseException("unknown word", pos);
        pos += word.Length;
    }

    private static JSONNode ParseObject(string s, ref int pos, int depth)
    {
        // The outermost container has depth 1, so 1000 nested containers are read and the next one
        // is refused before any further recursion.
        if (depth > MaxDepth) throw new JSONParseException("nested too deeply", pos);
        var obj = new JSONObject();
        pos++;
        while (true)
        {
            SkipWs(s, ref pos);
            if (pos >= s.Length) throw new JSONParseException("unclosed object", pos);
            // Tested at the start of each round, this accepts both an empty object and a comma
            // before the closing brace. A lone comma, as in {,}, fails on the missing key.
            if (s[pos] == '}') { pos++; return obj; }
            if (s[pos] != '"') throw new JSONParseException("expected a key", pos);
            string key = ParseRawString(s, ref pos);
            SkipWs(s, ref pos);
            if (pos >= s.Length || s[pos] != ':') throw new JSONParseException("expected ':'", pos);
            pos++;
            // Goes through the indexer, so a repeated key keeps its first place but takes the last
            // value: {"a":1,"b":2,"a":3} yields a = 3, then b = 2. A written null arrives as a
            // node and is stored, not treated as a removal.
            obj[key] = ParseValue(s, ref pos, depth);
            SkipWs(s, ref pos);
            if (pos >= s.Length) throw new JSONParseException("unclosed object", pos);
            if (s[pos] == ',') { pos++; continue; }
            if (s[pos] == '}') { pos++; return obj; }
            throw new JSONParseException("expected ',' or '}'", pos);
        }
    }

    private static JSONNode ParseArray(string s, ref int pos, int depth)
    {
        if (depth > MaxDepth) throw new JSONParseException("nested too deeply", pos);
        var arr = new JSONArray();
        pos++;
        while (true)
        {
            SkipWs(s, ref pos);
            if (pos >= s.Length) throw new JSONParseException("unclosed array", pos);
            // As with objects, [] and [1,] both end here, the latter with one element.
            if (s[pos] == ']') { pos++; return arr; }
            arr.Add(ParseValue(s, ref pos, depth));
            SkipWs(s, ref pos);
            if (pos >= s.Length) throw new JSONParseException("unclosed array", pos);
            if (s[pos] == ',') { pos++; continue; }
            if (s[pos] == ']') { pos++; return arr; }
            throw new JSONParseException("expected ',' or ']'", pos);
        }
    }

    // The text between the quotes, exactly as written.
    private static string ParseRawString(string s, ref int pos)
    {
        // Steps over the opening quote, so start - 1 is the position of that quote, which is
        // reported if the string never closes.
        int start = ++pos;
        while (pos < s.Length)
        {
            char c = s[pos];
            if (c == '"')
            {
                string raw = s.Substring(start, pos - start);
                pos++;
                return raw;
            }
            // Skipping the character after a backslash keeps an escaped quote from ending the
            // string. A backslash at the very end moves pos past the text, which ends the loop and
            // leads to the unclosed error.
            pos += c == '\\' ? 2 : 1;
        }
        throw new JSONParseException("unclosed string", start - 1);
    }

    /// <summary>
    /// First collects the run of digits, signs, exponent letters and points without checking their
    /// order, then lets the number parsers judge it. So .5 and +1 are accepted, while 1-2 is taken
    /// as a whole and refused.
    /// </summary>
    private static JSONNode ParseNumber(string s, ref int pos)
    {
        int start = pos;
        bool point = false;
        while (pos < s.Length)
        {
            char c = s[pos];
            if (c >= '0' && c <= '9' || c == '-' || c == '+' || c == 'e' || c == 'E') pos++;
            else if (c == '.') { point = true; pos++; }
            else break;
        }
        var span = s.AsSpan(start, pos - start);
        if (point)
        {
            // A number with a point has only its float view.
            if (!double.TryParse(span, NumberStyles.Float, CultureInfo.InvariantCulture, out double d))
                throw new JSONParseException("bad number", start);
            return new JSONNumber(0, d, true);
        }
        // Only a leading sign is allowed here, so 1e5 fails this parse and falls through to the
        // check below, which turns it into a null node.
        if (long.TryParse(span, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l)) return new JSONNumber(l, l, false);
        // An exponent form without a point, or an integer beyond 64 bits, is no number this reader keeps.
        if (double.TryParse(span, NumberStyles.Float, CultureInfo.InvariantCulture, out _)) return JSONNull.Instance;
        throw new JSONParseException("bad number", start);
    }
}

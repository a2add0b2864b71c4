/*
 * Turns marked-up text into styled characters and links, or cuts it after a number of characters
 * without leaving tags open. Parse works in passes: Tokenize lists the well-formed tags in source
 * order, Match marks those that pair up, and a last walk emits the text between matched tags,
 * styled by the stack of tags open at that point. Truncate parses to find the cut, then runs the
 * first two passes again to learn which tags are open there. Tokens hold source indexes and the
 * stack holds token indexes, so the token list must keep its order.
 */
using System.Globalization;
using TeloVarin.Platform.Graphics;

namespace TeloVarin.Platform.UI;

/// <summary>
/// Rich-text markup: &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt;, &lt;color=#RRGGBB&gt; or &lt;color=#RRGGBBAA&gt;,
/// and &lt;a ...&gt; (no style; reported as a link), each closed by its &lt;/name&gt;, nested.
/// A tag counts only when it is closed in proper nesting order; anything else (unknown names,
/// bad values, unclosed or crossed tags) stays in the text as plain characters.
/// </summary>
public static class RichText
{
    private enum TagKind : byte { Bold, Italic, Size, Color, Anchor }

    private struct Token
    {
        public int Start;
        public int End; // exclusive, past '>'
        public TagKind Kind;
        public bool Close;
        public bool Matched;
        public float Size;
        public Color Color;
        public string? Href;
    }

    /// <summary>
    /// Scratch lists reused by Parse calls on the same thread. ThreadStatic fields start as null on
    /// a new thread, hence their creation on first use.
    /// </summary>
    [ThreadStatic] private static List<Token>? _tokens;
    [ThreadStatic] private static List<int>? _stack;

    public static RichTextResult Parse(string source, bool richText = true)
    {
        var r = new RichTextResult();
        Parse(source, richText, r);
        return r;
    }

    /// <summary>Parses into <paramref name="into"/>, reusing its storage.</summary>
    public static void Parse(string source, bool richText, RichTextResult into)
    {
        into.Clear();
        source ??= string.Empty;
        if (!richText || source.IndexOf('<') < 0)
        {
            AppendPlain(source, 0, source.Length, Style.None, into);
            return;
        }

        var tokens = _tokens ??= new List<Token>();
        var stack = _stack ??= new List<int>();
        tokens.Clear();
        stack.Clear();
        Tokenize(source, tokens);
        // Match leaves unclosed tags on the stack, so it has to be emptied again before the walk.
        Match(tokens, stack);

        // walk the source, applying matched tags and emitting everything else
        stack.Clear();
        var style = Style.None;
        var pos = 0;
        for (var t = 0; t < tokens.Count; t++)
        {
            var tok = tokens[t];
            // pos does not move, so the characters of an unmatched tag go out with the next plain
            // run.
            if (!tok.Matched)
                continue;
            // Text before the tag must go out first, while style still describes it.
            AppendPlain(source, pos, tok.Start, style, into);
            pos = tok.End;
            if (!tok.Close)
            {
                stack.Add(t);
                // The end and the character count are placeholders until CloseLink fills them in.
                if (tok.Kind == TagKind.Anchor)
                    into.LinkList.Add(new RichTextLink(tok.Href ?? string.Empty, tok.Start, tok.Start, into.CharList.Count, 0));
            }
            else
            {
                // Matched tags nest properly, so the top of the stack is the opener of this close.
                var openIndex = stack[^1];
                stack.RemoveAt(stack.Count - 1);
                if (tok.Kind == TagKind.Anchor)
                    CloseLink(into, tokens[openIndex].Start, tok.End);
            }

            // Rebuilding from all open tags brings an outer size or colour back when an inner one
            // closes. A new link must already be in the list, because StyleOf looks it up.
            style = StyleOf(tokens, stack, into);
        }

        AppendPlain(source, pos, source.Length, style, into);
    }

    /// <summary>
    /// The first <paramref name="visibleCount"/> visible characters of <paramref name="source"/>
    /// with their markup kept and every tag still open closed, for typing a text in.
    /// </summary>
    public static string Truncate(string source, int visibleCount, bool richText = true)
    {
        var parsed = new RichTextResult();
        Parse(source, richText, parsed);
        if (visibleCount >= parsed.CharList.Count)
            return source;
        if (visibleCount <= 0)
            return string.Empty;
        var last = parsed.CharList[visibleCount - 1];
        // The cut lies right behind the last kept character. For abc in a bold tag and a count of
        // 2, the letter b sits at index 4, so the cut is 5: the opening tag and ab stay, and the
        // closing tag is added below.
        var cut = last.SourceIndex + last.SourceLength;
        if (!richText)
            return source[..cut];

        // tags of the whole text that open before the cut and close after it are closed here, innermost first
        var tokens = new List<Token>();
        var stack = new List<int>();
        Tokenize(source, tokens);
        Match(tokens, stack);
        var sb = new System.Text.StringBuilder(source, 0, cut, cut + 32);
        var open = new List<Token>();
        foreach (var tok in tokens)
        {
            if (!tok.Matched || tok.Start >= cut)
                continue;
            if (tok.Close)
                open.RemoveAt(open.Count - 1);
            else
                open.Add(tok);
        }

        for (var i = open.Count - 1; i >= 0; i--)
            sb.Append("</").Append(Name(open[i].Kind)).Append('>');
        return sb.ToString();
    }

    private struct Style
    {
        public Color? Color;
        /// <summary>
        /// 0 means no size tag; TryReadTag refuses sizes that are not positive, so the two cannot
        /// be confused.
        /// </summary>
        public float Size;
        public FontStyle FontStyle;
        public int Link;

        /// <summary>
        /// A default Style would have Link 0 and point at the first link; -1 means none.
        /// </summary>
        public static Style None => new() { Link = -1 };
    }

    /// <summary>
    /// The stack runs from outermost to innermost, so an inner size, colour or link overrides the
    /// outer one, while bold and italic add up.
    /// </summary>
    private static Style StyleOf(List<Token> tokens, List<int> stack, RichTextResult into)
    {
        var s = new Style { Link = -1 };
        var linkOrdinal = -1;
        foreach (var i in stack)
        {
            var tok = tokens[i];
            switch (tok.Kind)
            {
                case TagKind.Bold: s.FontStyle |= FontStyle.Bold; break;
                case TagKind.Italic: s.FontStyle |= FontStyle.Italic; break;
                case TagKind.Size: s.Size = tok.Size; break;
                case TagKind.Color: s.Color = tok.Color; break;
                case TagKind.Anchor: linkOrdinal = LinkIndexOf(into, tok.Start); break;
            }
        }

        s.Link = linkOrdinal;
        return s;
    }

    /// <summary>
    /// Finds a link by the source index of its opening tag, which no two tags share.
    /// </summary>
    private static int LinkIndexOf(RichTextResult into, int sourceStart)
    {
        for (var i = into.LinkList.Count - 1; i >= 0; i--)
        {
            if (into.LinkList[i].SourceStart == sourceStart)
                return i;
        }

        return -1;
    }

    private static void CloseLink(RichTextResult into, int sourceStart, int sourceEnd)
    {
        // The walk added this link at its opening tag, so the lookup succeeds. CharCount includes
        // characters of nested links, though those carry the inner link's index.
        var i = LinkIndexOf(into, sourceStart);
        var l = into.LinkList[i];
        into.LinkList[i] = l with { SourceEnd = sourceEnd, CharCount = into.CharList.Count - l.FirstChar };
    }

    private static void AppendPlain(string source, int from, int to, Style style, RichTextResult into)
    {
        var link = style.Link;
        for (var i = from; i < to; i++)
        {
            var c = source[i];
            // A surrogate pair becomes one entry of source length 2; a lone surrogate keeps its
            // own value, since ConvertToUtf32 would throw on it.
            if (char.IsHighSurrogate(c) && i + 1 < to && char.IsLowSurrogate(source[i + 1]))
            {
                into.CharList.Add(new StyledChar(char.ConvertToUtf32(c, source[i + 1]), i, 2, style.Color, style.Size, style.FontStyle, link));
                i++;
            }
            else
            {
                into.CharList.Add(new StyledChar(c, i, 1, style.Color, style.Size, style.FontStyle, link));
            }
        }
    }

    private static void Tokenize(string s, List<Token> tokens)
    {
        var i = 0;
        while ((i = s.IndexOf('<', i)) >= 0)
        {
            var end = s.IndexOf('>', i + 1);
            // Without a closing bracket ahead, no later tag can be complete either.
            if (end < 0)
                break;
            var next = s.IndexOf('<', i + 1);
            if (next >= 0 && next < end)
            {
                // "<" inside a would-be tag: the first one is plain text
                i = next;
                continue;
            }

            if (TryReadTag(s.AsSpan(i + 1, end - i - 1), out var tok))
            {
                tok.Start = i;
                tok.End = end + 1;
                tokens.Add(tok);
                i = end + 1;
            }
            else
            {
                i++;
            }
        }
    }

    /// <summary>
    /// Reads the text between the brackets; names are case-sensitive. On false the token may be
    /// half filled and must not be used; on true the caller still sets Start and End.
    /// </summary>
    private static bool TryReadTag(ReadOnlySpan<char> body, out Token tok)
    {
        tok = default;
        if (body.Length > 0 && body[0] == '/')
        {
            tok.Close = true;
            var name = body[1..];
            if (name.SequenceEqual("b")) tok.Kind = TagKind.Bold;
            else if (name.SequenceEqual("i")) tok.Kind = TagKind.Italic;
            else if (name.SequenceEqual("size")) tok.Kind = TagKind.Size;
            else if (name.SequenceEqual("color")) tok.Kind = TagKind.Color;
            else if (name.SequenceEqual("a")) tok.Kind = TagKind.Anchor;
            else return false;
            return true;
        }

        if (body.SequenceEqual("b")) { tok.Kind = TagKind.Bold; return true; }
        if (body.SequenceEqual("i")) { tok.Kind = TagKind.Italic; return true; }
        if (body.StartsWith("size="))
        {
            // The form !(size > 0) refuses NaN as well as zero and negative sizes.
            if (!float.TryParse(body[5..], NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || !(size > 0) || float.IsInfinity(size))
                return false;
            tok.Kind = TagKind.Size;
            tok.Size = size;
            return true;
        }

        if (body.StartsWith("color="))
        {
            if (!Color.TryParseHtml(body[6..].ToString(), out var color))
                return false;
            tok.Kind = TagKind.Color;
            tok.Color = color;
            return true;
        }

        // Requiring a space or nothing after the name keeps longer names from passing as links. A
        // missing href does not fail the tag; it gives an empty string.
        if (body.StartsWith("a ") || body.SequenceEqual("a"))
        {
            tok.Kind = TagKind.Anchor;
            tok.Href = ReadHref(body);
            return true;
        }

        return false;
    }

    private static string ReadHref(ReadOnlySpan<char> body)
    {
        var at = body.IndexOf("href=");
        if (at < 0)
            return string.Empty;
        var v = body[(at + 5)..];
        if (v.Length > 0 && (v[0] == '"' || v[0] == '\''))
        {
            var q = v[0];
            // The search starts behind the opening quote, so its result is the length of the
            // value. Without a closing quote the rest of the body is taken.
            var close = v[1..].IndexOf(q);
            return close < 0 ? v[1..].ToString() : v.Slice(1, close).ToString();
        }

        var space = v.IndexOfAny(' ', '\t', '\n');
        return (space < 0 ? v : v[..space]).ToString();
    }

    /// <summary>
    /// Pairs a close with the nearest open tag of its kind and drops the open ones in between. For
    /// b, i, close b, close i the b pair matches, and both i tags stay plain because i has left the
    /// stack. Matched pairs therefore never cross, which Parse and Truncate rely on when they pop.
    /// </summary>
    private static void Match(List<Token> tokens, List<int> stack)
    {
        stack.Clear();
        for (var i = 0; i < tokens.Count; i++)
        {
            var tok = tokens[i];
            if (!tok.Close)
            {
                stack.Add(i);
                continue;
            }

            if (stack.Count > 0 && tokens[stack[^1]].Kind == tok.Kind)
            {
                var open = stack[^1];
                stack.RemoveAt(stack.Count - 1);
                SetMatched(tokens, open);
                SetMatched(tokens, i);
            }
            else if (FindOpen(tokens, stack, tok.Kind) is var k and >= 0)
            {
                // a close that skips inner open tags: those inner ones stay plain text
                while (stack.Count - 1 > k)
                    stack.RemoveAt(stack.Count - 1);
                var open = stack[^1];
                stack.RemoveAt(stack.Count - 1);
                SetMatched(tokens, open);
                SetMatched(tokens, i);
            }
        }
    }

    /// <summary>
    /// Returns the position in the stack, not the token index, so that the caller can pop down to
    /// it.
    /// </summary>
    private static int FindOpen(List<Token> tokens, List<int> stack, TagKind kind)
    {
        for (var k = stack.Count - 1; k >= 0; k--)
        {
            if (tokens[stack[k]].Kind == kind)
                return k;
        }

        return -1;
    }

    /// <summary>
    /// The list indexer returns a copy of the struct, so the change has to be written back.
    /// </summary>
    private static void SetMatched(List<Token> tokens, int i)
    {
        var t = tokens[i];
        t.Matched = true;
        tokens[i] = t;
    }

    /// <summary>
    /// These must stay the names TryReadTag accepts for closing tags, or the tags Truncate adds
    /// would be read as plain text.
    /// </summary>
    private static string Name(TagKind kind) => kind switch
    {
        TagKind.Bold => "b",
        TagKind.Italic => "i",
        TagKind.Size => "size",
        TagKind.Color => "color",
        _ => "a",
    };
}

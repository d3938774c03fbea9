using System.Buffers;
using BenchmarkDotNet.Attributes;

namespace Ostrel.Benchmarks;

/// <summary>
/// The word filter's question, "does this chat line hold a banned word?", asked of ordinal
/// SearchValues&lt;string&gt; (the filter's matcher) and of our own Aho-Corasick automaton, over a
/// word list of mixed Chinese and Latin words and chat lines that are mostly clean.
/// </summary>
[MemoryDiagnoser]
public class WordFilterBenchmarks
{
    private SearchValues<string> _searchValues = null!;
    private string[] _words = Array.Empty<string>();
    private AhoCorasick _automaton = null!;
    private string[] _texts = Array.Empty<string>();

    [Params(300, 1000, 3000, 10000)]
    public int Words { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(20240611);
        var words = new List<string>(Words);
        for (int i = 0; i < Words; i++) words.Add(i % 2 == 0 ? Chinese(random, random.Next(2, 5)) : Latin(random, random.Next(3, 9)));
        _words = words.ToArray();
        _searchValues = SearchValues.Create(_words, StringComparison.Ordinal);
        _automaton = new AhoCorasick(words);

        // 200 lines of 10 to 120 characters; one in ten holds a banned word.
        _texts = new string[200];
        for (int i = 0; i < _texts.Length; i++)
        {
            int length = random.Next(10, 121);
            var line = random.Next(2) == 0 ? Chinese(random, length) : Latin(random, length).Replace('q', ' ');
            if (i % 10 == 0) line = line.Insert(random.Next(line.Length), words[random.Next(words.Count)]);
            _texts[i] = line;
        }
        for (int i = 0; i < _texts.Length; i++)
        {
            if (_texts[i].AsSpan().ContainsAny(_searchValues) != _automaton.ContainsAny(_texts[i]))
                throw new InvalidOperationException("the two matchers disagree on line " + i);
        }
    }

    [Benchmark(Baseline = true)]
    public int SearchValuesOrdinal()
    {
        int hits = 0;
        foreach (var t in _texts)
            if (t.AsSpan().ContainsAny(_searchValues)) hits++;
        return hits;
    }

    /// <summary>What a filter without a multi-keyword search would do: every word against every line.</summary>
    [Benchmark]
    public int NaiveContains()
    {
        int hits = 0;
        foreach (var t in _texts)
        {
            foreach (var w in _words)
            {
                if (t.Contains(w, StringComparison.Ordinal))
                {
                    hits++;
                    break;
                }
            }
        }
        return hits;
    }

    [Benchmark]
    public int OwnAutomaton()
    {
        int hits = 0;
        foreach (var t in _texts)
            if (_automaton.ContainsAny(t)) hits++;
        return hits;
    }

    // Common hanzi only: a list drawn from the whole block would almost never meet a chat line.
    private static string Chinese(Random r, int n) => string.Create(n, r, static (s, r) =>
    {
        for (int i = 0; i < s.Length; i++) s[i] = (char)(0x4E00 + r.Next(0, 600));
    });

    private static string Latin(Random r, int n) => string.Create(n, r, static (s, r) =>
    {
        for (int i = 0; i < s.Length; i++) s[i] = (char)('a' + r.Next(0, 26));
    });

    /// <summary>
    /// The contender: a dense root table, sorted child arrays below it, failure links, and a match
    /// flag pushed down the failure links so that a query is one pass with one test per character.
    /// </summary>
    private sealed class AhoCorasick
    {
        private readonly int[] _root = new int[char.MaxValue + 1];
        private readonly char[][] _keys;
        private readonly int[][] _next;
        private readonly int[] _fail;
        private readonly bool[] _match;

        public AhoCorasick(IEnumerable<string> words)
        {
            var children = new List<SortedDictionary<char, int>> { new() };
            var match = new List<bool> { false };
            foreach (var w in words)
            {
                if (w.Length == 0) continue;
                int node = 0;
                foreach (char c in w)
                {
                    if (!children[node].TryGetValue(c, out int child))
                    {
                        child = children.Count;
                        children.Add(new SortedDictionary<char, int>());
                        match.Add(false);
                        children[node][c] = child;
                    }
                    node = child;
                }
                match[node] = true;
            }
            _keys = children.Select(c => c.Keys.ToArray()).ToArray();
            _next = children.Select(c => c.Values.ToArray()).ToArray();
            _fail = new int[children.Count];
            _match = match.ToArray();
            foreach (var (c, child) in children[0]) _root[c] = child;

            var queue = new Queue<int>(children[0].Values);
            while (queue.Count > 0)
            {
                int node = queue.Dequeue();
                var keys = _keys[node];
                var next = _next[node];
                for (int i = 0; i < keys.Length; i++)
                {
                    int child = next[i];
                    _fail[child] = Step(_fail[node], keys[i]);
                    _match[child] |= _match[_fail[child]];
                    queue.Enqueue(child);
                }
            }
        }

        private int Step(int node, char c)
        {
            while (node != 0)
            {
                int i = Array.BinarySearch(_keys[node], c);
                if (i >= 0) return _next[node][i];
                node = _fail[node];
            }
            return _root[c];
        }

        public bool ContainsAny(string text)
        {
            int node = 0;
            foreach (char c in text)
            {
                node = Step(node, c);
                if (_match[node]) return true;
            }
            return false;
        }
    }
}

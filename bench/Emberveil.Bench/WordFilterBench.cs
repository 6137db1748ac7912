using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Emberveil.Engine;
using Emberveil.Host;

namespace Emberveil.Bench;

/// <summary>
/// `bench word-filter`: AntiZaunManager.Check against a compiled regex alternation, the same pattern on the
/// non-backtracking engine, and an Aho-Corasick automaton, on one generated list and text; all must agree.
/// </summary>
public sealed class WordFilterBench : IBenchCommand
{
    public string Name => "word-filter";
    public string Description => "word filter Check vs regex (compiled, non-backtracking) and Aho-Corasick, 10,000 words";
    public IReadOnlyList<string> Options => ["--words", "--text-mib", "--rounds", "--nb-words"];

    public int Run(string[] args)
    {
        int wordCount = BenchOptions.Int(args, "--words", 10_000);
        int textMib = BenchOptions.Int(args, "--text-mib", 4);
        int rounds = BenchOptions.Int(args, "--rounds", 3);
        EngineLog.WriteToConsole = false;
        // the alternation of 10,000 words is far above the non-backtracking engine's default automaton limit
        AppContext.SetData("REGEX_NONBACKTRACKING_MAX_AUTOMATA_SIZE", 10_000_000);
        var random = new Random(18);
        var words = GenerateWords(random, wordCount);
        string text = GenerateText(random, words, (textMib << 20) / 2);
        string adversarialWord = new string('a', 9) + "b";
        string adversarial = new string('a', (textMib << 20) / 8);
        Console.WriteLine($"word-filter: {words.Count} words, text {text.Length:N0} chars ({textMib} MiB as UTF-16), {rounds} rounds");

        // the non-backtracking engine runs out of memory on the full list (over 20 GB on this machine), so by
        // default it runs on a list cut to its first --nb-words words, with all contenders on that list too
        int nbWords = BenchOptions.Int(args, "--nb-words", 1_000);
        int code = RunTable(words, text, adversarialWord, adversarial, textMib, rounds, includeNonBacktracking: nbWords >= words.Count);
        if (nbWords < words.Count)
        {
            Console.WriteLine($"word-filter: the same text with the first {nbWords} words");
            code |= RunTable(words.Take(nbWords).ToList(), text, adversarialWord, adversarial, textMib, rounds, includeNonBacktracking: true);
        }
        return code;
    }

    static int RunTable(List<string> words, string text, string adversarialWord, string adversarial, int textMib, int rounds, bool includeNonBacktracking)
    {
        var all = new (string Name, Func<IEnumerable<string>, Func<string, string>> Build)[]
        {
            ("Check", list => { var f = new AntiZaunManager(); f.CreatrTrie(string.Join("\r\n", list)); return f.Check; }),
            ("Regex Compiled", list => { var r = WordFilterContenders.AlternationRegex(list, RegexOptions.Compiled); return t => WordFilterContenders.MaskWithRegex(r, t); }),
            ("Regex NonBacktracking", list => { var r = WordFilterContenders.AlternationRegex(list, RegexOptions.NonBacktracking); return t => WordFilterContenders.MaskWithRegex(r, t); }),
            ("Aho-Corasick", list => new AhoCorasickMasker(list).Mask),
        };
        var contenders = all.Where(c => includeNonBacktracking || c.Name != "Regex NonBacktracking").ToArray();
        string? reference = null, adversarialReference = null;
        var rows = new List<string>();
        bool agreed = true;
        foreach (var (name, build) in contenders)
        {
            var watch = Stopwatch.StartNew();
            var mask = build(words);
            string first = mask(text.Substring(0, 1000));
            double buildSeconds = watch.Elapsed.TotalSeconds;
            var speeds = new List<double>();
            string result = "";
            for (int r = 0; r < rounds; r++)
            {
                watch.Restart();
                result = mask(text);
                speeds.Add(textMib / watch.Elapsed.TotalSeconds);
                if (watch.Elapsed.TotalSeconds > 10) break; // one round of a slow contender is enough
            }
            reference ??= result;
            agreed &= result == reference && first != null;

            var adversarialMask = build(words.Append(adversarialWord));
            watch.Restart();
            string adversarialResult = adversarialMask(adversarial);
            double adversarialSpeed = textMib / 4.0 / watch.Elapsed.TotalSeconds;
            adversarialReference ??= adversarialResult;
            agreed &= adversarialResult == adversarialReference;

            rows.Add(string.Create(CultureInfo.InvariantCulture,
                $"| {name} | {buildSeconds * 1000:F0} ms | {UpdateBenchSupport.Median(speeds):F1} MiB/s | {adversarialSpeed:F1} MiB/s |"));
            Console.WriteLine(rows[^1]);
        }
        int masked = reference!.Count(c => c == '*') - text.Count(c => c == '*');
        Console.WriteLine($"word-filter: {(agreed ? "all contenders give the same masked text" : "FAILED, the masked texts differ")}, {masked:N0} characters masked");
        return agreed ? 0 : 1;
    }

    static List<string> GenerateWords(Random random, int count)
    {
        var words = new HashSet<string>(StringComparer.Ordinal);
        while (words.Count < count)
        {
            bool chinese = words.Count % 2 == 0;
            int length = chinese ? random.Next(2, 7) : random.Next(3, 11);
            var word = new char[length];
            for (int i = 0; i < length; i++)
                word[i] = chinese ? (char)('\u4e00' + random.Next(3000)) : (char)('a' + random.Next(26));
            words.Add(new string(word));
        }
        return words.ToList();
    }

    // filler of letters, common characters, spaces and punctuation, with a listed word every 200 characters or
    // so, one in four of them with separators between its letters
    static string GenerateText(Random random, List<string> words, int length)
    {
        const string punctuation = " ,.!?-";
        var text = new StringBuilder(length + 64);
        while (text.Length < length)
        {
            int filler = random.Next(150, 250);
            for (int i = 0; i < filler; i++)
            {
                int pick = random.Next(10);
                text.Append(pick < 4 ? (char)('a' + random.Next(26))
                    : pick < 8 ? (char)('\u4e00' + random.Next(3000))
                    : punctuation[random.Next(punctuation.Length)]);
            }
            string word = words[random.Next(words.Count)];
            if (random.Next(4) == 0) text.Append(string.Join(random.Next(2) == 0 ? "-" : " 1", word.ToCharArray()));
            else text.Append(word);
        }
        return text.ToString(0, length);
    }
}

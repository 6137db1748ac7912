using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Emberveil.Engine;
using Emberveil.Host;

namespace Emberveil.Bench;

/// <summary>
/// `bench word-filter`: AntiZaunManager.Check against a compiled regex alternation, the same pattern on the
/// non-backtracking engine, and two Aho-Corasick automata (a dictionary per node; flat transition arrays), on one
/// generated list and text, in alternating rounds; every round's masked text must be the filter's. Targets: Check
/// at least 2x the flat automaton's scan and at least 1x on the adversarial text.
/// </summary>
public sealed class WordFilterBench : IBenchCommand
{
    public string Name => "word-filter";
    public string Description => "word filter Check vs regex (compiled, non-backtracking) and Aho-Corasick (dictionary per node, flat arrays), 10,000 words";
    public IReadOnlyList<string> Options => ["--words", "--text-mib", "--rounds", "--nb-words", "--regex"];

    public int Run(string[] args)
    {
        int wordCount = BenchOptions.Int(args, "--words", 10_000);
        int textMib = BenchOptions.Int(args, "--text-mib", 4);
        int rounds = BenchOptions.Int(args, "--rounds", 5);
        EngineLog.WriteToConsole = false;
        // the alternation of 10,000 words is far above the non-backtracking engine's default automaton limit
        AppContext.SetData("REGEX_NONBACKTRACKING_MAX_AUTOMATA_SIZE", 10_000_000);
        var random = new Random(18);
        var words = GenerateWords(random, wordCount);
        string text = GenerateText(random, words, (textMib << 20) / 2);
        string adversarialWord = new string('a', 9) + "b";
        string adversarial = new string('a', (textMib << 20) / 8);
        Console.WriteLine($"word-filter: {words.Count} words, text {text.Length:N0} chars ({textMib} MiB as UTF-16), {rounds} rounds, medians");
        Console.WriteLine("| Contender | Build | Scan | Adversarial | Rounds |");

        // the non-backtracking engine runs out of memory on the full list (over 20 GB on this machine), so by
        // default it runs on a list cut to its first --nb-words words, with all contenders on that list too
        int nbWords = BenchOptions.Int(args, "--nb-words", 1_000);
        // --regex 0 leaves both regex contenders out, for a quick run of the fast ones
        bool regex = BenchOptions.Int(args, "--regex", 1) != 0;
        int code = RunTable(words, text, adversarialWord, adversarial, textMib, rounds, regex, includeNonBacktracking: nbWords >= words.Count);
        if (nbWords < words.Count)
        {
            Console.WriteLine($"word-filter: the same text with the first {nbWords} words");
            code |= RunTable(words.Take(nbWords).ToList(), text, adversarialWord, adversarial, textMib, rounds, regex, includeNonBacktracking: true);
        }
        return code;
    }

    const double ScanTarget = 2.0;
    const double AdversarialTarget = 1.0;
    const int AdversarialScans = 4;
    const string FlatAhoCorasick = "Aho-Corasick, flat arrays";

    sealed class Contender(string name, Func<string, string> mask, Func<string, string> adversarialMask, double buildSeconds)
    {
        public string Name { get; } = name;
        public Func<string, string> Mask { get; } = mask;
        public Func<string, string> AdversarialMask { get; } = adversarialMask;
        public double BuildSeconds { get; } = buildSeconds;
        public List<double> Speeds { get; } = new();
        public List<double> AdversarialSpeeds { get; } = new();
        public bool Slow { get; set; }
    }

    static int RunTable(List<string> words, string text, string adversarialWord, string adversarial, int textMib, int rounds, bool regex, bool includeNonBacktracking)
    {
        var all = new (string Name, Func<IEnumerable<string>, Func<string, string>> Build)[]
        {
            ("Check", list => { var f = new AntiZaunManager(); f.CreatrTrie(string.Join("\r\n", list)); return f.Check; }),
            ("Regex Compiled", list => { var r = WordFilterContenders.AlternationRegex(list, RegexOptions.Compiled); return t => WordFilterContenders.MaskWithRegex(r, t); }),
            ("Regex NonBacktracking", list => { var r = WordFilterContenders.AlternationRegex(list, RegexOptions.NonBacktracking); return t => WordFilterContenders.MaskWithRegex(r, t); }),
            ("Aho-Corasick, dictionary per node", list => new AhoCorasickMasker(list).Mask),
            (FlatAhoCorasick, list => new FlatAhoCorasickMasker(list).Mask),
        };
        var contenders = new List<Contender>();
        foreach (var (name, build) in all)
        {
            if (name.StartsWith("Regex", StringComparison.Ordinal) && (!regex || (!includeNonBacktracking && name == "Regex NonBacktracking"))) continue;
            var watch = Stopwatch.StartNew();
            var mask = build(words);
            mask(text.Substring(0, 1000));
            double buildSeconds = watch.Elapsed.TotalSeconds;
            // a contender that builds on its first call builds here, not in the first timed round
            var adversarialMask = build(words.Append(adversarialWord));
            adversarialMask(adversarial.Substring(0, 1000));
            contenders.Add(new Contender(name, mask, adversarialMask, buildSeconds));
        }

        // rounds alternate between the contenders, so load on the machine falls on all alike; every round's
        // masked text is compared with the filter's own
        string? reference = null, adversarialReference = null;
        bool agreed = true;
        for (int r = 0; r < rounds; r++)
            foreach (var contender in contenders.Where(c => !c.Slow))
            {
                var watch = Stopwatch.StartNew();
                string result = contender.Mask(text);
                contender.Speeds.Add(textMib / watch.Elapsed.TotalSeconds);
                reference ??= result;
                agreed &= Agrees(contender.Name, "text", result, reference);
                // the adversarial text is a quarter of the other: four scans a round, so a round is not a
                // millisecond that one pause of the machine decides
                int scans = 0;
                string adversarialResult;
                watch.Restart();
                do { adversarialResult = contender.AdversarialMask(adversarial); scans++; }
                while (scans < AdversarialScans && watch.Elapsed.TotalSeconds < 2);
                contender.AdversarialSpeeds.Add(textMib / 4.0 * scans / watch.Elapsed.TotalSeconds);
                adversarialReference ??= adversarialResult;
                agreed &= Agrees(contender.Name, "adversarial text", adversarialResult, adversarialReference);
                contender.Slow = watch.Elapsed.TotalSeconds > 10 || contender.Speeds[^1] < 1; // one round of a slow contender is enough
            }

        foreach (var c in contenders)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {c.Name} | {c.BuildSeconds * 1000:F0} ms | {UpdateBenchSupport.Median(c.Speeds):F1} MiB/s | {UpdateBenchSupport.Median(c.AdversarialSpeeds):F1} MiB/s | {c.Speeds.Count} |"));
        int masked = reference!.Count(c => c == '*') - text.Count(c => c == '*');
        Console.WriteLine($"word-filter: {(agreed ? "all contenders give the same masked text" : "FAILED, the masked texts differ")}, {masked:N0} characters masked");
        if (masked == 0) { Console.WriteLine("word-filter: FAILED, nothing was masked: the list or the text is broken"); agreed = false; }

        var check = contenders[0];
        var flat = contenders.Single(c => c.Name == FlatAhoCorasick);
        double scan = UpdateBenchSupport.Median(check.Speeds) / UpdateBenchSupport.Median(flat.Speeds);
        double worst = UpdateBenchSupport.Median(check.AdversarialSpeeds) / UpdateBenchSupport.Median(flat.AdversarialSpeeds);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"word-filter: Check / flat Aho-Corasick: scan {scan:F2}x (target {ScanTarget:F0}x) {(scan >= ScanTarget ? "met" : "MISSED")}, adversarial {worst:F2}x (target {AdversarialTarget:F0}x) {(worst >= AdversarialTarget ? "met" : "MISSED")}"));
        return agreed ? 0 : 1;
    }

    static bool Agrees(string name, string what, string result, string reference)
    {
        if (result == reference) return true;
        int at = 0;
        while (at < Math.Min(result.Length, reference.Length) && result[at] == reference[at]) at++;
        Console.WriteLine($"word-filter: FAILED, {name} masks the {what} otherwise than Check from index {at}");
        return false;
    }

    static List<string> GenerateWords(Random random, int count)
    {
        var words = new HashSet<string>(StringComparer.Ordinal);
        while (words.Count < count)
        {
            // The kind follows the count of distinct words, so a duplicate, which the set refuses,
            // is retried as the same kind and the two kinds alternate exactly.
            bool chinese = words.Count % 2 == 0;
            // The upper bound is exclusive: 2 to 6 Chinese characters or 3 to 10 Latin letters.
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
                // Out of ten picks, four give a Latin letter, four a Chinese character and two a
                // space or punctuation mark.
                int pick = random.Next(10);
                text.Append(pick < 4 ? (char)('a' + random.Next(26))
                    : pick < 8 ? (char)('\u4e00' + random.Next(3000))
                    : punctuation[random.Next(punctuation.Length)]);
            }
            string word = words[random.Next(words.Count)];
            // "abc" becomes "a-b-c" or "a 1b 1c". The characters put in are all in SkipChars, so
            // the word must still be found.
            if (random.Next(4) == 0) text.Append(string.Join(random.Next(2) == 0 ? "-" : " 1", word.ToCharArray()));
            else text.Append(word);
        }
        // The loop overshoots the length, so the text is cut here, possibly in the middle of a
        // word.
        return text.ToString(0, length);
    }
}

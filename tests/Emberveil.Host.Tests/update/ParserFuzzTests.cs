using Emberveil.Fuzzing;
using Xunit;

namespace Emberveil.Host.Tests.Update;

/// <summary>
/// A small seeded run of mutated inputs through each text parser of the update (the bench's `fuzz` command runs
/// the same targets a million times each): none may throw, and whatever they accept reads back the same way.
/// </summary>
public sealed class ParserFuzzTests : IDisposable
{
    const int Inputs = 3000;
    readonly UpdateTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void NoMutatedAnswerOrListBreaksAParserOrWritesARecordReadBackOtherwise()
    {
        var random = new Random(20261224);
        for (int i = 0; i < Inputs; i++)
        {
            string input = UpdateParserFuzz.NextInput(random, i);
            foreach (var target in UpdateParserFuzz.Targets) target.Check(input);
        }
    }

    [Fact]
    public void NoMutatedPatchGetsPastTheLookWithANameOrListLineTheNextStartMisreads()
    {
        using var fuzz = new PatchCheckFuzz(Path.Combine(_bed.Root, "fuzz"));
        var random = new Random(20261225);
        for (int i = 0; i < Inputs; i++)
        {
            string input = PatchCheckFuzz.NextInput(random, i);
            // a real archive per input costs a file: every tenth input is enough here, the bench runs them all
            foreach (var target in fuzz.Targets)
                if (target.Name != "patch-archive" || i % 10 == 0) target.Check(input);
        }
    }
}

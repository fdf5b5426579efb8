using System.Globalization;
using Tallyfold.Engine;
using Tallyfold.Fuzz;

// Runs every reader of outside input over its seeds and seeded mutations of them. Any exception a reader
// does not answer with by design is a fault: the input is written to the findings folder and the run fails.
//
//   dotnet run --project tools/Tallyfold.Fuzz -c Release -- [--iterations N] [--seed S] [--target NAME] [--findings DIR]

int iterations = 3000, seed = 1;
string only = null, findings = "fuzz-findings";
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--iterations": iterations = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--target": only = args[++i]; break;
        case "--findings": findings = args[++i]; break;
        default: Console.Error.WriteLine($"fuzz: unknown argument \"{args[i]}\""); return 2;
    }
}

var root = FindRoot();
var scratch = Path.Combine(Path.GetTempPath(), "tallyfold-fuzz-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
Directory.CreateDirectory(scratch);
// The readers log every damaged input; a mutation run would only drown the findings.
Debug.ResetSinks();
int failures = 0;
try
{
    foreach (var target in Targets.All(scratch))
    {
        if (only != null && target.Name != only) continue;
        var corpus = target.Seeds(root);
        var mutator = new Mutator(seed);
        var started = DateTime.UtcNow;
        int found = 0, runs = 0;
        foreach (var input in corpus.Concat(Enumerable.Range(0, iterations).Select(n => mutator.Mutate(corpus[n % corpus.Count], corpus))))
        {
            runs++;
            try
            {
                target.Read(input);
            }
            catch (Exception e) when (target.Expected(e))
            {
                // answered as designed
            }
            catch (Exception e)
            {
                found++;
                Directory.CreateDirectory(findings);
                var file = Path.Combine(findings, $"{target.Name}-{runs}.bin");
                File.WriteAllBytes(file, input);
                if (found <= 3) Console.Error.WriteLine($"fuzz: {target.Name}: {e.GetType().Name}: {e.Message} (input kept in {file})");
            }
        }
        failures += found;
        Console.WriteLine($"fuzz: {target.Name,-13} {runs,7} inputs ({corpus.Count} seeds)  {found} unhandled  {(DateTime.UtcNow - started).TotalSeconds:F1} s");
    }
}
finally
{
    Directory.Delete(scratch, true);
}
return failures == 0 ? 0 : 1;

static string FindRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Tallyfold.sln"))) return dir.FullName;
    return Directory.GetCurrentDirectory();
}

/*
 * Dispatches one command line to the content builder, the next-version builder, the verifier or
 * the atlas index report. Progress and summaries go to stdout, while warnings and errors go to
 * stderr, so the two can be redirected apart. The outcome comes back as the exit code: 0 for
 * success, 1 for reported problems or a read error, 2 for a command line that matches no verb.
 */
namespace Kelvarn.ContentTool;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            // Each pattern fixes both the verb, case-sensitively, and the argument count, so
            // "build src" without an output falls to the usage text.
            switch (args)
            {
                case ["build", var source, var output]:
                    var report = new ContentBuilder(source, output, stdout.WriteLine).Build();
                    foreach (var w in report.Warnings)
                    {
                        stderr.WriteLine("warning: " + w);
                    }
                    foreach (var e in report.Errors)
                    {
                        stderr.WriteLine("error: " + e);
                    }
                    stdout.WriteLine(report.Summary);
                    // Warnings alone still give 0; one error gives 1, after the summary is
                    // printed.
                    return report.Errors.Count == 0 ? 0 : 1;
                case ["update", var source, var overlay, var output]:
                    var next = new NextVersionBuilder(source, overlay, output, stdout.WriteLine).Build();
                    foreach (var w in next.Warnings)
                    {
                        stderr.WriteLine("warning: " + w);
                    }
                    stdout.WriteLine(next.Summary);
                    // Warnings don't change the result; failure here arrives only as an exception.
                    return 0;
                case ["verify", var output]:
                    var problems = ContentVerifier.Verify(output);
                    foreach (var p in problems)
                    {
                        stderr.WriteLine("error: " + p);
                    }
                    stdout.WriteLine(problems.Count == 0 ? "verify: ok" : "verify: " + problems.Count + " problems");
                    return problems.Count == 0 ? 0 : 1;
                case ["atlas-index", var index]:
                    stdout.Write(AtlasIndexReport.Describe(File.ReadAllBytes(index)));
                    return 0;
                default:
                    stderr.WriteLine("usage: Kelvarn.ContentTool build SOURCE OUT | update SOURCE OVERLAY OUT | verify OUT | atlas-index FILE");
                    return 2;
            }
        }
        // A source or output it cannot read is one line naming the file, not a crash.
        catch (Exception e) when (SourceFileException.IsReadError(e))
        {
            // Exceptions the filter rejects leave Run uncaught.
            stderr.WriteLine("error: " + e.Message);
            return 1;
        }
    }
}

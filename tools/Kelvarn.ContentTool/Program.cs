namespace Kelvarn.ContentTool;

public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            switch (args)
            {
                case ["build", var source, var output]:
                    var report = new ContentBuilder(source, output, Console.WriteLine).Build();
                    foreach (var w in report.Warnings)
                    {
                        Console.Error.WriteLine("warning: " + w);
                    }
                    foreach (var e in report.Errors)
                    {
                        Console.Error.WriteLine("error: " + e);
                    }
                    Console.WriteLine(report.Summary);
                    return report.Errors.Count == 0 ? 0 : 1;
                case ["update", var source, var overlay, var output]:
                    var next = new NextVersionBuilder(source, overlay, output, Console.WriteLine).Build();
                    foreach (var w in next.Warnings)
                    {
                        Console.Error.WriteLine("warning: " + w);
                    }
                    Console.WriteLine(next.Summary);
                    return 0;
                case ["verify", var output]:
                    var problems = ContentVerifier.Verify(output);
                    foreach (var p in problems)
                    {
                        Console.Error.WriteLine("error: " + p);
                    }
                    Console.WriteLine(problems.Count == 0 ? "verify: ok" : "verify: " + problems.Count + " problems");
                    return problems.Count == 0 ? 0 : 1;
                case ["atlas-index", var index]:
                    Console.Write(AtlasIndexReport.Describe(File.ReadAllBytes(index)));
                    return 0;
                default:
                    Console.Error.WriteLine("usage: Kelvarn.ContentTool build SOURCE OUT | update SOURCE OVERLAY OUT | verify OUT | atlas-index FILE");
                    return 2;
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }
}

using Numbrise.Engine;

namespace Numbrise.Engine.Tests;

/// <summary>
/// Child-process modes for tests that must kill a writer mid-flight. Run as
/// "dotnet Numbrise.Engine.Tests.dll prefs-writer DIR".
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "prefs-writer")
        {
            var prefs = new Prefs(args[1]);
            var padding = new string('x', 4000);
            Console.WriteLine("ready");
            Console.Out.Flush();
            for (var i = 0; ; i++)
            {
                prefs.SetInt("counter", i);
                prefs.SetString("payload", padding + i);
                prefs.Flush();
            }
        }
        Console.Error.WriteLine("usage: prefs-writer DIR");
        return 2;
    }
}

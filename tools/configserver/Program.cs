// Serves the two remote configuration paths the game posts to, from JSON files named on the
// command line, on 127.0.0.1 only. Files are read at every request, so edits show at once.
//
//   dotnet run --project tools/configserver -- --gb my-gbcfg.json --ad my-adcfg.json [--port 8765]
//   numbrise --config-server http://127.0.0.1:8765
using System.Net;
using System.Text.Json;

const string GbPath = "/appserver/index.php/GetGBConfig";
const string AdPath = "/appserver/index.php/GetADConfig";
const long MaxFileBytes = 1 << 20; // the game refuses larger answers anyway

string? gb = null, ad = null;
var port = 8765;
for (var i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    try
    {
        switch (args[i])
        {
            case "--gb": gb = Next(); break;
            case "--ad": ad = Next(); break;
            case "--port":
                if (!int.TryParse(Next(), out port) || port is < 0 or > 65535) throw new ArgumentException("--port expects 0 to 65535");
                break;
            case "--help" or "-h":
                Console.WriteLine("usage: numbrise-configserver --gb FILE --ad FILE [--port N]");
                return 0;
            default: throw new ArgumentException($"unknown argument '{args[i]}'");
        }
    }
    catch (ArgumentException e)
    {
        Console.Error.WriteLine(e.Message);
        return 2;
    }
}
if (gb == null && ad == null)
{
    Console.Error.WriteLine("usage: numbrise-configserver --gb FILE --ad FILE [--port N] (at least one file)");
    return 2;
}

var builder = WebApplication.CreateSlimBuilder();
builder.Logging.SetMinimumLevel(LogLevel.Warning);
// Loopback only: this hands out whatever the files say to anyone who can reach it.
builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
var app = builder.Build();

app.MapPost(GbPath, (HttpRequest request) => Answer("game", gb, request));
app.MapPost(AdPath, (HttpRequest request) => Answer("ad", ad, request));

app.Lifetime.ApplicationStarted.Register(() =>
    Console.WriteLine($"serving {GbPath} from {gb ?? "(nothing)"} and {AdPath} from {ad ?? "(nothing)"} on http://127.0.0.1:{port}"));
app.Run();
return 0;

static async Task<IResult> Answer(string what, string? file, HttpRequest request)
{
    var form = request.HasFormContentType ? await request.ReadFormAsync() : null;
    Console.WriteLine($"{what} configuration asked: did={form?["did"]} package_name={form?["package_name"]} channel={form?["channel"]} os={form?["os"]}");
    if (file == null) return Results.NotFound();
    try
    {
        var info = new FileInfo(file);
        if (!info.Exists) return Results.NotFound();
        if (info.Length > MaxFileBytes) return Results.Problem($"{file} is over {MaxFileBytes} bytes", statusCode: 500);
        var text = await File.ReadAllTextAsync(file);
        // Say so when the file is not JSON: the game would log it and keep its configuration.
        try { using var _ = JsonDocument.Parse(text); }
        catch (JsonException e) { Console.WriteLine($"warning: {file} is not valid JSON ({e.Message}); sending it as it is"); }
        return Results.Text(text, "application/json");
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        return Results.Problem(e.Message, statusCode: 500);
    }
}

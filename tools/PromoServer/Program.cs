/*
 * Turns the options into one folder and port, refuses to start without a manifest.json, then
 * accepts requests in a loop and answers each on its own task, so a slow download does not hold up
 * the next request. The tasks read folder and baseUrl, which must stay unchanged once listening
 * starts. Stopping the listener ends the loop with exit code 0; 1 means no manifest and 2 an
 * unknown option.
 */
using System.Globalization;
using System.Net;
using System.Text;

// Serves a folder on 127.0.0.1 for trying the promotion corner:
//   dotnet run --project tools/PromoServer -- [--port 8642] [--folder tools/PromoServer/sample]
// "{base}" in served .json files becomes the server's own address, so the manifest's links point here.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
int port = 8642;
string folder = Directory.Exists("tools/PromoServer/sample") ? "tools/PromoServer/sample" : Path.Combine(AppContext.BaseDirectory, "sample");
for (int i = 0; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--port") port = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    else if (args[i] == "--folder") folder = args[i + 1];
    else { Console.Error.WriteLine($"unknown option {args[i]}"); return 2; }
}
// Must be absolute, because the request check compares it as a string prefix with full paths.
folder = Path.GetFullPath(folder);
if (!File.Exists(Path.Combine(folder, "manifest.json")))
{
    Console.Error.WriteLine($"{folder} has no manifest.json; run tools/PromoServer/make-sample.sh first");
    return 1;
}
var baseUrl = $"http://127.0.0.1:{port}";
using var listener = new HttpListener();
listener.Prefixes.Add(baseUrl + "/");
listener.Start();
Console.WriteLine($"Serving {folder} at {baseUrl} (Ctrl+C to stop)");
// Cancelling the key press keeps the process alive, so Stop can make the pending GetContextAsync
// throw and the loop end normally.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; listener.Stop(); };
while (listener.IsListening)
{
    HttpListenerContext ctx;
    try { ctx = await listener.GetContextAsync(); }
    catch (HttpListenerException) { break; }
    catch (ObjectDisposedException) { break; }
    _ = Task.Run(async () =>
    {
        var relative = Uri.UnescapeDataString(ctx.Request.Url!.AbsolutePath).TrimStart('/');
        // Resolves ".." after unescaping, so "a/../../x" becomes a path outside the folder and
        // fails the prefix test.
        var full = Path.GetFullPath(Path.Combine(folder, relative));
        var response = ctx.Response;
        try
        {
            // Only files inside the folder.
            if (!full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
            {
                response.StatusCode = 404;
                Console.WriteLine($"404 {relative}");
                return;
            }
            byte[] body = await File.ReadAllBytesAsync(full);
            if (full.EndsWith(".json", StringComparison.Ordinal))
                body = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(body).Replace("{base}", baseUrl, StringComparison.Ordinal));
            response.ContentType = Path.GetExtension(full) switch { ".json" => "application/json", ".png" => "image/png", ".jpg" or ".jpeg" => "image/jpeg", ".mp4" => "video/mp4", _ => "application/octet-stream" };
            // Counted after the replacement, which changes the size: with port 8642, each 6-byte
            // "{base}" becomes 21 bytes.
            response.ContentLength64 = body.Length;
            await response.OutputStream.WriteAsync(body);
            Console.WriteLine($"200 {relative} ({body.Length} bytes)");
        }
        catch (Exception e) when (e is IOException or HttpListenerException) { Console.WriteLine($"failed {relative}: {e.Message}"); }
        finally { try { response.Close(); } catch (ObjectDisposedException) { } }
    });
}
return 0;

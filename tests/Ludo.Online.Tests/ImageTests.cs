using System.Formats.Tar;
using System.Text.Json;

namespace Ludo.Online.Tests;

/// <summary>
/// The room server's container image (<c>scripts/image</c>, which .ci/run builds) started from its own layers, as
/// a container engine would: each layer unpacked in order, the image's entry point run as its user inside them,
/// with only the kernel's /proc and /dev from outside. No engine runs on this machine to load it. Skipped, with the
/// reason, where the archive was not built or the test cannot change root; never under CI.
/// </summary>
[Trait("Needs", "process")]
public sealed class ImageTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("ludo-image-").FullName;

    public static string? Archive { get; } = Find();

    public static string? Missing =>
        Archive is null ? "artifacts/image/ludo-server.tar is not built: run scripts/image"
        : Environment.UserName != "root" || !File.Exists("/usr/bin/unshare") ? "starting the image's layers needs root and unshare"
        : null;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [ImageFact]
    public void The_server_started_from_the_images_layers_answers_ready_with_its_Redis()
    {
        // Under CI the image is built before the tests (.ci/run runs scripts/image), so its absence is a failure.
        Assert.True(Missing is null, Missing);
        var config = Unpack(Archive!, root);
        var entry = config.GetProperty("Entrypoint").EnumerateArray().Select(e => e.GetString()!).ToArray();
        var user = config.GetProperty("User").GetString()!;
        using var redis = new RedisServer();
        var url = $"http://127.0.0.1:{Proc.FreePort()}";
        Directory.CreateDirectory(Path.Combine(root, "proc"));
        Directory.CreateDirectory(Path.Combine(root, "dev"));
        var start = $"mount --rbind /proc '{root}/proc' && mount --rbind /dev '{root}/dev' && exec chroot --userspec={user}:{user} '{root}' {string.Join(' ', entry)} --urls {url} --redis {redis.Address}";
        using var server = Proc.Program(root, "unshare", "--mount", "--propagation", "private", "sh", "-c", start);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        string? Ready()
        {
            try
            {
                return http.GetStringAsync(url + "/readyz").GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                return null;
            }
        }

        Eventually.Until(() => server.Exited || Ready() == "ready", $"ready from the image's server at {url}", why: server.Said);
        Assert.False(server.Exited, server.Said());
        Assert.Equal("ok 0 rooms", http.GetStringAsync(url + "/health").GetAwaiter().GetResult());
    }

    /// <summary>Unpacks the OCI layout's image into the folder, layer by layer; its configuration.</summary>
    private static JsonElement Unpack(string archive, string into)
    {
        var blobs = new Dictionary<string, byte[]>();
        using (var tar = new TarReader(File.OpenRead(archive)))
        {
            while (tar.GetNextEntry() is { } entry)
            {
                if (entry.DataStream is { } data && (entry.Name.StartsWith("blobs/sha256/", StringComparison.Ordinal) || entry.Name == "index.json"))
                {
                    using var copy = new MemoryStream();
                    data.CopyTo(copy);
                    blobs[entry.Name.Replace("blobs/sha256/", "sha256:", StringComparison.Ordinal)] = copy.ToArray();
                }
            }
        }

        using var index = JsonDocument.Parse(blobs["index.json"]);
        using var manifest = JsonDocument.Parse(blobs[index.RootElement.GetProperty("manifests")[0].GetProperty("digest").GetString()!]);
        foreach (var layer in manifest.RootElement.GetProperty("layers").EnumerateArray())
        {
            // By the system's tar: a layer's links name places inside the image (/lib/…), which .NET's reader refuses.
            var file = Path.Combine(into, ".layer.tar.gz");
            File.WriteAllBytes(file, blobs[layer.GetProperty("digest").GetString()!]);
            using (var tar = Proc.Program(into, "tar", "-xzf", file, "-C", into))
            {
                Assert.True(tar.WaitForExit(Eventually.Long) && tar.ExitCode == 0, tar.Said());
            }

            File.Delete(file);
        }

        using var config = JsonDocument.Parse(blobs[manifest.RootElement.GetProperty("config").GetProperty("digest").GetString()!]);
        return config.RootElement.GetProperty("config").Clone();
    }

    private static string? Find()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var archive = Path.Combine(d.FullName, "artifacts", "image", "ludo-server.tar");
            if (File.Exists(archive))
            {
                return archive;
            }
        }

        return null;
    }
}

public sealed class ImageFactAttribute : FactAttribute
{
    public ImageFactAttribute() => Skip = Environment.GetEnvironmentVariable("CI") == "true" ? null : ImageTests.Missing;
}

using Velumbra.Service.Hosting;
using Velumbra.Service.Tests.Support;

namespace Velumbra.Service.Tests;

public class LogTests
{
    [Fact]
    public async Task The_log_rolls_at_its_size_and_keeps_a_bounded_number_of_files()
    {
        const int size = 4096;
        await using var service = await TestService.StartAsync(o => o.LogFileBytes = size);

        for (var i = 0; i < 400; i++)
            (await service.Http.GetAsync($"/probe?n={i}")).Dispose();
        await service.Http.GetAsync("/probe/ultima");

        var files = Directory.GetFiles(service.DataDir, "service*.log");
        Assert.Equal(ServiceLog.RetainedFiles, files.Length);
        // The size is checked before each line, so the last line of a file may cross it.
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, size + 200));
        var newest = files.OrderBy(File.GetLastWriteTimeUtc).Last();
        Assert.Contains("GET /probe/ultima 404", Read(newest));
    }

    private static string Read(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }
}

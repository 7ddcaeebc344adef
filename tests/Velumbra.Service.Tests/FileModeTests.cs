/*
 * Checks the Unix permissions of the data folder, the outbox and the files that the running
 * service writes: only its own user may have access. It runs once on a new folder and once on a
 * folder and database that already exist with wider permissions, which the service must tighten.
 */
using Velumbra.Service.Tests.Support;

namespace Velumbra.Service.Tests;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
[Collection(SqlitePoolsCollection.Name)]
public class FileModeTests
{
    private const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// On a folder, the execute bit is the right to enter it. The two constants are 0600 and 0700.
    /// </summary>
    private const UnixFileMode PrivateFolder = PrivateFile | UnixFileMode.UserExecute;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Database_journal_log_and_mail_are_readable_by_the_service_user_only(bool leftOpenByAnEarlierRun)
    {
        var folder = TestService.NewDataDir();
        if (leftOpenByAnEarlierRun)
        {
            Directory.CreateDirectory(Path.Combine(folder, "outbox"));
            await File.WriteAllBytesAsync(Path.Combine(folder, "velumbra.db"), []);
            // Opens the folder to 0755 and, on the next line, the empty database file to 0644.
            File.SetUnixFileMode(folder, PrivateFolder | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
            File.SetUnixFileMode(Path.Combine(folder, "velumbra.db"), PrivateFile | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }
        try
        {
            await using var service = await TestService.StartAsync(dataDir: folder);
            await service.RegisterAsync("ana@example.com", "clave-segura-1");
            // The recovery request puts a mail in the outbox, whose mode is checked too.
            await service.PostAsync(Paths.Recover, TestService.Json(new { email = "ana@example.com", user = "" }));

            Assert.Equal(PrivateFolder, File.GetUnixFileMode(folder));
            Assert.Equal(PrivateFolder, File.GetUnixFileMode(service.Outbox));
            // The -wal and -shm files exist while the database is in use, so the modes are read
            // before the service stops.
            var files = new[] { "velumbra.db", "velumbra.db-wal", "velumbra.db-shm", "service.log" }
                .Select(name => Path.Combine(folder, name)).Append(Assert.Single(service.OutboxFiles())).ToList();
            // Pairing the mode with the path makes a failure name the file.
            Assert.All(files, file => Assert.Equal((file, PrivateFile), (file, File.GetUnixFileMode(file))));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

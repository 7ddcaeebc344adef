using System.Globalization;
using System.Text;
using Velumbra.Service.Storage;
using Velumbra.Shared;

namespace Velumbra.Service.Mail;

/// <summary>
/// Drops each mail as an .eml file in the outbox folder, for a mail transfer agent or a person to pick up.
/// Files appear whole: they are written under a hidden name and renamed. A mail that belongs to a database write is
/// held under a hidden name until the write commits (<see cref="Hold"/>, then <see cref="Release"/>).
/// </summary>
internal sealed class Outbox(string folder, string from, TimeProvider time)
{
    private const string HeldPrefix = ".held-";

    public string Send(OutgoingMail mail) => Write(mail, held: false).FinalPath;

    /// <summary>Writes the mail whole under a hidden name, which nobody picks up.</summary>
    public HeldMail Hold(OutgoingMail mail) => Write(mail, held: true);

    private HeldMail Write(OutgoingMail mail, bool held)
    {
        var now = time.GetUtcNow();
        var id = Guid.NewGuid().ToString("N");
        var name = $"{now.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture)}-{id}.eml";
        var written = new HeldMail(id, Path.Combine(folder, HeldPrefix + name), Path.Combine(folder, name));
        AtomicFile.WriteAllBytes(held ? written.HeldPath : written.FinalPath, Encoding.UTF8.GetBytes(EmlWriter.Format(mail, from, now, id)), PrivateModes.NewFile());
        return written;
    }

    public void Release(HeldMail mail) => File.Move(mail.HeldPath, mail.FinalPath);

    public void Discard(HeldMail mail) => File.Delete(mail.HeldPath);

    /// <summary>Removes the pieces of mails whose writing a stopped process cut short: no mail was ever made of them.</summary>
    public int RemoveUnfinished()
    {
        var unfinished = Directory.EnumerateFiles(folder).Where(path => AtomicFile.IsTemporaryName(Path.GetFileName(path))).ToList();
        foreach (var path in unfinished)
            File.Delete(path);
        return unfinished.Count;
    }

    /// <summary>The mails still held: a process that stopped between writing one and settling it leaves them.</summary>
    public IReadOnlyList<HeldMail> Held() =>
        Directory.EnumerateFiles(folder, HeldPrefix + "*.eml")
            .Select(path => (Path: path, Name: Path.GetFileName(path)[HeldPrefix.Length..]))
            .Select(f => new HeldMail(Path.GetFileNameWithoutExtension(f.Name).Split('-')[^1], f.Path, Path.Combine(folder, f.Name)))
            .ToList();
}

/// <summary>A mail written under its hidden name, with the name it gets when released; its id is the Message-ID's.</summary>
internal sealed record HeldMail(string Id, string HeldPath, string FinalPath);

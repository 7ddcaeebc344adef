using System.Globalization;
using System.Text;
using Velumbra.Service.Storage;
using Velumbra.Shared;

namespace Velumbra.Service.Mail;

/// <summary>
/// Drops each mail as an .eml file in the outbox folder, for a mail transfer agent or a person to pick up.
/// Files appear whole: they are written under a hidden temporary name and renamed.
/// </summary>
internal sealed class Outbox(string folder, string from, TimeProvider time)
{
    public string Send(OutgoingMail mail)
    {
        var now = time.GetUtcNow();
        var id = Guid.NewGuid().ToString("N");
        var stamp = now.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, $"{stamp}-{id}.eml");
        AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(EmlWriter.Format(mail, from, now, id)), PrivateModes.NewFile());
        return path;
    }
}

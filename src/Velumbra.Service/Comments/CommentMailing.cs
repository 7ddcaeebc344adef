using Velumbra.Service.Mail;
using Velumbra.Service.Storage;

namespace Velumbra.Service.Comments;

/// <summary>A comment's mail is held while its row commits, so a mail leaves exactly when its comment is stored.</summary>
internal static class CommentMailing
{
    public static async Task HoldAsync(Outbox outbox, OutgoingMail mail, Func<HeldMail, Task> store)
    {
        var held = outbox.Hold(mail);
        try
        {
            await store(held);
        }
        catch
        {
            outbox.Discard(held);
            throw;
        }
        outbox.Release(held);
    }

    /// <summary>
    /// At start: each mail left held by a process that stopped mid-way is released when its comment committed and
    /// discarded when it did not (as are mails it stopped writing). Returns how many were released and discarded.
    /// </summary>
    public static async Task<(int Released, int Discarded)> SettleAsync(Outbox outbox, ICommentStore comments)
    {
        var (released, discarded) = (0, outbox.RemoveUnfinished());
        foreach (var mail in outbox.Held())
        {
            if (await comments.IsStoredAsync(mail.Id))
            {
                outbox.Release(mail);
                released++;
            }
            else
            {
                outbox.Discard(mail);
                discarded++;
            }
        }
        return (released, discarded);
    }
}

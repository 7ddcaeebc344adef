using System.Globalization;
using System.Text;

namespace Velumbra.Service.Mail;

/// <summary>Formats one message as RFC 5322 text: CRLF lines, UTF-8 text in base64, non-ASCII headers as encoded words.</summary>
internal static class EmlWriter
{
    public static string Format(OutgoingMail mail, string from, DateTimeOffset date, string messageId)
    {
        if (!MailAddress.IsSafe(mail.To) || (mail.ReplyTo is { } replyTo && !MailAddress.IsSafe(replyTo)) || !MailAddress.IsSafe(from))
            throw new ArgumentException("A mail address is not a plain address; refuse it before building the mail.", nameof(mail));
        var text = new StringBuilder();
        Header(text, "From", $"Velumbra <{from}>");
        Header(text, "To", mail.To);
        if (mail.ReplyTo is not null)
            Header(text, "Reply-To", mail.ReplyTo);
        Header(text, "Subject", EncodedWords(mail.Subject));
        Header(text, "Date", date.ToUniversalTime().ToString("ddd, dd MMM yyyy HH:mm:ss '+0000'", CultureInfo.InvariantCulture));
        Header(text, "Message-ID", $"<{messageId}@{from[(from.IndexOf('@') + 1)..]}>");
        Header(text, "MIME-Version", "1.0");
        Header(text, "Content-Type", "text/plain; charset=utf-8");
        Header(text, "Content-Transfer-Encoding", "base64");
        text.Append("\r\n");
        var body = Convert.ToBase64String(Encoding.UTF8.GetBytes(mail.Body.ReplaceLineEndings("\r\n")));
        for (var i = 0; i < body.Length; i += 76)
            text.Append(body, i, Math.Min(76, body.Length - i)).Append("\r\n");
        return text.ToString();
    }

    private static void Header(StringBuilder text, string name, string value) => text.Append(name).Append(": ").Append(value).Append("\r\n");

    // One encoded word per short run of characters keeps every header line under 78 characters.
    private static string EncodedWords(string value)
    {
        // A line break in a header would start a new header; user text never gets to do that.
        value = new string(value.Select(c => char.IsControl(c) ? ' ' : c).ToArray());
        if (value.All(c => c is >= ' ' and < '\u007f') && value.Length < 60)
            return value;
        var words = new List<string>();
        var enumerator = StringInfo.GetTextElementEnumerator(value);
        var chunk = new StringBuilder();
        while (enumerator.MoveNext())
        {
            var element = enumerator.GetTextElement();
            if (Encoding.UTF8.GetByteCount(chunk + element) > 39)
            {
                words.Add(Word(chunk.ToString()));
                chunk.Clear();
            }
            chunk.Append(element);
        }
        if (chunk.Length > 0)
            words.Add(Word(chunk.ToString()));
        return string.Join("\r\n ", words);
    }

    private static string Word(string chunk) => $"=?UTF-8?B?{Convert.ToBase64String(Encoding.UTF8.GetBytes(chunk))}?=";
}

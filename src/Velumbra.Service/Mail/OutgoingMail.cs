namespace Velumbra.Service.Mail;

internal sealed record OutgoingMail(string To, string? ReplyTo, string Subject, string Body);

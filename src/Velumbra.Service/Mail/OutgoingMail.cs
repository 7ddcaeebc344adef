namespace Velumbra.Service.Mail;

public sealed record OutgoingMail(string To, string? ReplyTo, string Subject, string Body);

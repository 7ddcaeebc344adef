using Velumbra.Service.Mail;
using Velumbra.Service.Records;

namespace Velumbra.Service.Comments;

/// <summary>The mail the editors receive for one comment; replying goes to the sender when the address is usable.</summary>
internal static class CommentMail
{
    public static OutgoingMail For(DatosOlvidePass datos, string editors)
    {
        var sender = datos.email.Trim();
        return new OutgoingMail(
            To: editors,
            ReplyTo: MailAddress.IsSafe(sender) ? sender : null,
            Subject: "Comentario desde Velumbra: " + datos.asunto.Trim(),
            Body: $"""
                Nombre: {datos.user}
                Correo: {datos.email}
                Asunto: {datos.asunto}

                {datos.comment}
                """);
    }
}

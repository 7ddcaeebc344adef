/*
 * Holds the fixed texts that DemoCatalogue cycles through when it fills an empty content folder.
 * Episode k takes entry (k - 1) modulo the list's length, so the list must not be empty and its
 * order is the order of the demo catalogue. Content that already exists is left alone, so an edit
 * here shows only in a folder filled afterwards.
 */
namespace Velumbra.Service.Content;

/// <summary>Invented episodes for the demo catalogue. Every person and title here is fictitious.</summary>
internal static class DemoTexts
{
    /// <summary>
    /// All four values are strings, so two swapped arguments still compile and only show up in the
    /// catalogue. Titulo gets a part number when the list repeats; the other three are copied
    /// unchanged, with Resumen going to descripcionResumida.
    /// </summary>
    public sealed record Episode(string Titulo, string Entrevistado, string Descripcion, string Resumen);

    /// <summary>
    /// With these twelve entries, episode 13 starts the second round: index 12 % 12 = 0 and round
    /// 12 / 12 = 1, which gives "Fotoprotección en la consulta diaria (2.ª parte)". Adding or
    /// removing an entry moves the point where the rounds begin, and changes which text meets which
    /// MP3, because the audio files cycle by their own count.
    /// </summary>
    public static readonly IReadOnlyList<Episode> Episodes =
    [
        new("Fotoprotección en la consulta diaria", "Dra. Elena Marquina, dermatóloga",
            "Cómo explicar el índice de protección, la cantidad de crema y la reaplicación a pacientes de todas las edades, con ejemplos de la consulta.",
            "Consejos prácticos para hablar de protección solar."),
        new("Dermatoscopia para empezar", "Dr. Tomás Iribarren, dermatólogo",
            "Los patrones básicos que conviene reconocer en atención primaria y cuándo derivar una lesión pigmentada.",
            "Primeros pasos con el dermatoscopio."),
        new("Acné en la edad adulta", "Dra. Lucía Berrocal, dermatóloga",
            "Causas, tratamientos tópicos y orales, y cómo acompañar a quien llega tras años de intentos sin resultado.",
            "El acné que aparece después de los veinticinco."),
        new("Dermatitis atópica: el día a día", "Dr. Andrés Solórzano, pediatra",
            "Hidratación, brotes e infecciones: una guía para familias y para el médico que las atiende.",
            "Manejo cotidiano de la piel atópica."),
        new("Psoriasis y riesgo cardiovascular", "Dra. Marta Quiñones, dermatóloga",
            "Por qué la psoriasis moderada o grave pide mirar más allá de la piel, y qué preguntar en cada revisión.",
            "La psoriasis como enfermedad sistémica."),
        new("Rosácea: desencadenantes y tratamiento", "Dr. Julián Ortuño, dermatólogo",
            "Calor, alcohol, picantes y estrés: cómo identificar lo que empeora cada caso y qué opciones hay hoy.",
            "Reconocer y tratar la rosácea."),
        new("Melanoma: detección precoz", "Dra. Carmen Valdeolivas, oncóloga",
            "La regla del patito feo, el autoexamen y la fotografía corporal: herramientas para llegar antes.",
            "Claves para sospechar un melanoma a tiempo."),
        new("Urticaria crónica", "Dr. Raúl Etxeberria, alergólogo",
            "Diferencias entre urticaria aguda y crónica, estudios útiles y escalones de tratamiento.",
            "Cuando los habones no se van."),
        new("Heridas crónicas y úlceras", "Dra. Beatriz Arrieta, enfermera especialista",
            "Limpieza, apósitos y seguimiento de úlceras venosas y por presión, con la mirada de enfermería.",
            "Cuidado práctico de las heridas que no cierran."),
        new("Alopecia: qué preguntar", "Dr. Sergio Almagro, dermatólogo",
            "Una entrevista ordenada para distinguir efluvio, alopecia androgénica y alopecia areata.",
            "Orientar la caída del cabello en consulta."),
        new("Teledermatología en atención primaria", "Dra. Nuria Castellví, médica de familia",
            "Qué fotografías enviar, cómo describir la lesión y qué esperar de la respuesta del especialista.",
            "Sacar partido a la consulta a distancia."),
        new("Comunicación con el paciente", "Dr. Ignacio Ferrán, psiquiatra",
            "Dar malas noticias, escuchar preocupaciones y pactar tratamientos largos sin perder la confianza.",
            "Hablar de la piel también es tratar."),
    ];
}

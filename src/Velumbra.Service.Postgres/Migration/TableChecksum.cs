using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Velumbra.Service.Postgres.Migration;

/// <summary>
/// A table's row count and a SHA-256 over its rows, the same whichever engine holds them: each value as invariant
/// text (a null marked apart from an empty text), the rows sorted by ordinal comparison, since the engines' orders differ.
/// </summary>
internal sealed record TableChecksum(long Rows, string Sha256)
{
    public static async Task<TableChecksum> OfAsync(DbConnection connection, DbTransaction? transaction, StoredTables.Table table)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = StoredTables.Select(table);
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<string>();
        var row = new StringBuilder();
        while (await reader.ReadAsync())
        {
            row.Clear();
            for (var i = 0; i < reader.FieldCount; i++)
            {
                row.Append(reader.IsDBNull(i) ? "\u0000" : Convert.ToString(reader.GetValue(i), CultureInfo.InvariantCulture));
                row.Append('\u001f');
            }
            rows.Add(row.ToString());
        }
        rows.Sort(StringComparer.Ordinal);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var r in rows)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(r));
            hash.AppendData("\u001e"u8);
        }
        return new TableChecksum(rows.Count, Convert.ToHexStringLower(hash.GetHashAndReset()));
    }
}

/*
 * Splits CSV text in one pass over its characters and feeds a FlexBuffer: a finished field is
 * pushed as a string, a finished line closes the open row vector, and the end of the text closes
 * the outer one. Empty text gives a vector without rows.
 */
using System.Text;

namespace FlexBuffers;

/// <summary>Converts CSV text to a vector of rows, each a vector of field strings.</summary>
public static class CsvToFlexBufferConverter
{
    public static byte[] Convert(string csv, char separator = ',')
    {
        ArgumentNullException.ThrowIfNull(csv);
        var buffer = new FlexBuffer(2048, FlexBuffer.AllShared);
        var rows = buffer.StartVector();
        var row = -1;
        var inQuotes = false;
        var field = new StringBuilder();
        for (var i = 0; i < csv.Length; i++)
        {
            var c = csv[i];
            // A row opens only when another character follows, so a final line break adds no empty
            // row, while a blank line gives a row with one empty string.
            if (row < 0)
            {
                row = buffer.StartVector();
            }

            if (c == '"')
            {
                // Inside quotes a doubled quote stands for one: "a""b" reads as a"b.
                if (inQuotes && i + 1 < csv.Length && csv[i + 1] == '"')
                {
                    field.Append('"');
                    i++;
                }
                else
                {
                    inQuotes = !inQuotes;
                }
            }
            else if (!inQuotes && c == separator)
            {
                buffer.Add(field.ToString());
                field.Clear();
            }
            else if (!inQuotes && (c == '\n' || (c == '\r' && i + 1 < csv.Length && csv[i + 1] == '\n')))
            {
                if (c == '\r')
                {
                    i++;
                }

                buffer.Add(field.ToString());
                field.Clear();
                buffer.EndVector(row, false, false);
                row = -1;
            }
            else
            {
                field.Append(c);
            }
        }

        // The last line may lack a line break; its pending field is still added here.
        if (row >= 0)
        {
            buffer.Add(field.ToString());
            buffer.EndVector(row, false, false);
        }

        buffer.EndVector(rows, false, false);
        return buffer.Finish();
    }
}

using System.Text;

namespace Vornhaus.Engine.Net;

/// <summary>Fields of a form post, URL-encoded in the order they were added.</summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> fields = [];

    public IReadOnlyList<KeyValuePair<string, string>> Fields => fields;

    public WebForm AddField(string name, string value)
    {
        fields.Add(new(name, value ?? string.Empty));
        return this;
    }

    public WebForm AddField(string name, int value) => AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The body as sent: name=value pairs joined by '&amp;', each part percent-encoded.</summary>
    public string Encode()
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in fields)
        {
            if (sb.Length > 0)
            {
                sb.Append('&');
            }

            sb.Append(Uri.EscapeDataString(k)).Append('=').Append(Uri.EscapeDataString(v));
        }

        return sb.ToString();
    }
}

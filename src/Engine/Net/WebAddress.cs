namespace Engine.Net;

/// <summary>
/// Which server addresses the game may post to: https anywhere, plain http only to this machine
/// (local test servers).
/// </summary>
public static class WebAddress
{
    /// <summary>Parses an absolute address and checks its scheme; the error says why it was refused.</summary>
    public static bool TryParse(string? text, out Uri? address, out string? error)
    {
        address = null;
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri))
        {
            error = "not an absolute address";
            return false;
        }

        if (!string.IsNullOrEmpty(uri.UserInfo))
        {
            error = "an address must not carry a user name or password";
            return false;
        }

        if (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback))
        {
            address = uri;
            error = null;
            return true;
        }

        error = uri.Scheme == Uri.UriSchemeHttp
            ? "plain http is only allowed to a loopback address; use https"
            : "only https addresses are allowed";
        return false;
    }

    public static bool IsAllowed(string? text) => TryParse(text, out _, out _);
}

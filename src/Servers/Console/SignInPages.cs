/*
 * Builds the HTML of the two sign-in steps as strings and checks nothing itself. The first page
 * posts the name and password, the second a one-time code, and the caller passes a short problem
 * code when an earlier try failed. Whether the second page explains the setup or just asks for a
 * code depends on whether it is given a secret, which SecondFactors makes and later checks the
 * code against.
 */
using QRCoder;

namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>The sign-in's pages: the password, then the second factor (set up with a QR code the first time).</summary>
internal static class SignInPages
{
    public static string SignIn(string token, string problem)
    {
        var page = new ConsoleHtml("Sign in", null, null);
        // Only these fixed texts can appear: null or an unknown code gives no message, so the
        // value itself is never written into the page.
        string text = problem switch
        {
            "wrong" => "Wrong operator name or password.",
            "locked" => "Too many wrong passwords or codes: signing in is refused for a while. Try again later.",
            "form" => "The sign-in form had expired. Please sign in again.",
            _ => null,
        };
        if (text != null) page.Message(text, problem: true);
        page.Raw("<form method=\"post\" action=\"/console/signin\" class=\"signin\">").Hidden(ConsoleAuth.FormField, token)
            .Raw("<label>Operator <input name=\"operator\" autocomplete=\"username\" required maxlength=\"64\"></label>")
            .Raw("<label>Password <input name=\"password\" type=\"password\" autocomplete=\"current-password\" required></label>")
            .Raw("<button type=\"submit\">Sign in</button></form>");
        return page.Finish();
    }

    /// <summary>The second factor's page: with <paramref name="setupSecret"/>, how to set it up (QR code and typed key) and its first code.</summary>
    public static string SecondFactor(ConsoleSession session, byte[] setupSecret, string problem)
    {
        var page = new ConsoleHtml(setupSecret != null ? "Set up your second factor" : "Second factor", null, null);
        // SecondFactors.Take answers just false for a wrong, reused or malformed code, so one text
        // has to cover them.
        if (problem == "wrong") page.Message("That code is wrong or was used already. Wait for the next code and try again.", true);
        if (problem == "locked") page.Message("Too many wrong passwords or codes: signing in is refused for a while. Try again later.", true);
        if (setupSecret != null)
        {
            page.Text("p", $"{session.Operator}: signing in to the console takes a one-time code from an authenticator app besides the password. " +
                           "Scan this code with the app (or type the key into it), then give the six digits it shows.");
            using var qr = new QRCodeGenerator();
            using var data = qr.CreateQrCode(SecondFactors.Uri(session.Operator, setupSecret), QRCodeGenerator.ECCLevel.M);
            var svg = new SvgQRCode(data).GetGraphic(6);
            page.Raw("<div class=\"qr\">").Chart(svg, "the key as a QR code for an authenticator app").Raw("</div>");
            // Typed drops the base32 padding and groups by four. The words after the key repeat
            // the settings that the QR code's address carries, for whoever types the key.
            page.Raw("<p>Key: <code class=\"secret\" id=\"secret\">").Raw(ConsoleHtml.E(SecondFactors.Typed(setupSecret))).Raw("</code> (time-based, 6 digits, 30 s)</p>");
        }
        else page.Text("p", $"{session.Operator}: give the six digits your authenticator app shows for the BlockPuzzle console.");
        // Seven characters let the code be typed as "123 456": Take removes the space and then
        // wants exactly six digits, so seven digits pass the pattern here and are refused there.
        page.Raw("<form method=\"post\" action=\"/console/second-factor\" class=\"signin\">").Token(session)
            .Raw("<label>Code <input name=\"code\" inputmode=\"numeric\" autocomplete=\"one-time-code\" pattern=\"[0-9 ]{6,7}\" maxlength=\"7\" required></label>")
            .Raw("<button type=\"submit\">").Raw(setupSecret != null ? "Confirm and sign in" : "Sign in").Raw("</button></form>");
        // A form of its own, so that cancelling is not held back by the required code field.
        page.Raw("<form method=\"post\" action=\"/console/signout\">").Token(session).Raw("<button type=\"submit\">Cancel</button></form>");
        return page.Finish();
    }
}

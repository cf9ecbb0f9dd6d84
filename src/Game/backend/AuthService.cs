/*
 * Sends the login, registration and password-reset calls and turns each BackendReply into an
 * AuthResult. Each public method writes its JSON body at once and returns the BackendHttp.Call
 * enumerator, so nothing is sent until the caller steps it. Login replies go through
 * ParseResponse, while the other two judge success by the status alone. The token is not stored
 * here; it reaches the caller only in the result's Data.
 */
using System.Collections;
using EightBall.Engine.Scenes;
using EightBall.Game.Core;

namespace EightBall.Game.Backend;

/// <summary>
/// The three account calls that need no token: login, registration and the password-reset request.
/// Each returns a step-wise task that the caller runs on its own object; the task calls back once
/// with an <see cref="AuthResult"/>. Nothing is logged here: the caller decides what the player sees,
/// and no text of a result is ever empty.
/// </summary>
public sealed class AuthService : Component
{
    public const string ObjectName = "AuthService";
    public const string LOGIN_PATH = "/auth/login";
    public const string REGISTER_PATH = "/auth/register";
    public const string FORGOT_PASSWORD_PATH = "/auth/forgot-password";

    public const string InvalidServerResponse = "Invalid server response";
    public const string LoginFailed = "Login failed";
    public const string RegistrationFailed = "Registration failed";
    public const string RequestFailed = "Request failed";

    private static AuthService? _instance;

    public static AuthService Instance => PersistentObjects.FindOrCreate(ref _instance, ObjectName);

    public static string BASE_URL => StaticStrings.ApiBaseUrl;

    internal static void ResetInstanceForTests() => _instance = null;

    protected override void Awake() => PersistentObjects.Register(ref _instance, this);

    protected override void OnDestroy()
    {
        // Only the registered instance clears the field, so destroying another one leaves the
        // current reference in place.
        if (_instance == this) _instance = null;
    }

    public IEnumerator LoginTask(string? email, string? password, Action<AuthResult> callback)
    {
        // An absent email or password is written as "" rather than null, so the backend receives
        // both keys either way.
        var json = BackendJson.Write(new LoginRequest { email = email, password = password });
        return BackendHttp.Call(HttpMethod.Post, BASE_URL + LOGIN_PATH, json, authorized: false, reply => callback(ParseResponse(reply)));
    }

    public IEnumerator RegisterTask(string? email, string? password, string? displayName, string? phoneNumber, Action<AuthResult> callback)
    {
        var json = BackendJson.Write(new RegisterRequest
        {
            email = email,
            password = password,
            displayName = StaticStrings.StripEmoji(displayName),
            phoneNumber = phoneNumber,
        });
        // The reply body is not read on success, so Data stays null and registering yields no
        // token. A 409 over HTTP/1.1 without a readable message gives "Registration failed:
        // HTTP/1.1 409 Conflict".
        return BackendHttp.Call(HttpMethod.Post, BASE_URL + REGISTER_PATH, json, authorized: false, reply =>
            callback(reply.Success
                ? new AuthResult { Success = true }
                : new AuthResult { ErrorMessage = OrDefault(BackendJson.MessageOf(reply.Text), RegistrationFailed + ": " + Describe(reply)) }));
    }

    public IEnumerator ForgotPasswordTask(string? email, Action<AuthResult> callback)
    {
        var json = BackendJson.Write(new ForgotPasswordRequest { email = email });
        return BackendHttp.Call(HttpMethod.Post, BASE_URL + FORGOT_PASSWORD_PATH, json, authorized: false, reply =>
        {
            if (reply.Success)
            {
                callback(new AuthResult { Success = true });
                return;
            }
            // An empty body does not parse as an object, so it takes the second branch: a bare 500
            // gives "Request failed: 500", and a call without an answer gives "Request failed: 0".
            var message = BackendJson.IsObject(reply.Text, out _)
                ? OrDefault(BackendJson.MessageOf(reply.Text), RequestFailed)
                : RequestFailed + ": " + reply.StatusCode;
            callback(new AuthResult { ErrorMessage = message });
        });
    }

    /// <summary>A completed login as a result. A token that is absent or empty is no login.</summary>
    private static AuthResult ParseResponse(BackendReply reply)
    {
        var text = reply.Text;
        if (reply.Success)
        {
            if (text.Length == 0) return new AuthResult { ErrorMessage = InvalidServerResponse };
            if (!BackendJson.IsObject(text, out var error)) return new AuthResult { ErrorMessage = "Failed to parse response: " + error };
            AuthResponse data;
            try
            {
                // Being an object is not enough: {"token":5} passes the check above but throws
                // here, because a number cannot be read into a text field.
                data = BackendJson.Read<AuthResponse>(text);
            }
            catch (System.Text.Json.JsonException e)
            {
                return new AuthResult { ErrorMessage = "Failed to parse response: " + e.Message };
            }
            // Only the token is checked, so the user of a successful result can still be null.
            if (string.IsNullOrEmpty(data.token)) return new AuthResult { ErrorMessage = InvalidServerResponse };
            return new AuthResult { Success = true, Data = data };
        }
        // A body that is no JSON object is shown as it came: 502 with "Bad Gateway" gives "Request
        // failed: 502: Bad Gateway".
        if (text.Length > 0 && !BackendJson.IsObject(text, out _))
            return new AuthResult { ErrorMessage = RequestFailed + ": " + reply.StatusCode + ": " + text };
        var message = BackendJson.MessageOf(text);
        // Falls back in order: the message, then the whole object text, then, for an empty body
        // such as after a transport error, "Login failed: " with the description.
        return new AuthResult { ErrorMessage = OrDefault(string.IsNullOrEmpty(message) ? text : message, LoginFailed + ": " + Describe(reply)) };
    }

    private static string OrDefault(string? text, string fallback) => string.IsNullOrEmpty(text) ? fallback : text;

    private static string Describe(BackendReply reply) =>
        reply.Error.Length > 0 ? reply.Error : "HTTP " + reply.StatusCode;
}

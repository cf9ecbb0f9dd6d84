using System.Globalization;

namespace EightBall.Services.Backend;

/// <summary>
/// Stands in for a mail server: each reset message is appended to a file in the data folder that
/// only the user running the services can read.
/// </summary>
internal static class PasswordResetOutbox
{
    private static readonly SemaphoreSlim Gate = new(1, 1);

    public static async Task RecordAsync(string dataFolder, string email)
    {
        var path = Path.Combine(dataFolder, BackendOptions.ResetMessagesFileName);
        var message = string.Create(CultureInfo.InvariantCulture,
            $"""
            Date: {DateTimeOffset.UtcNow:R}
            To: {email}
            Subject: Resetting your 8 Ball Pool password

            Someone asked to reset the password of the account with this address. If it was not you,
            nothing needs doing. Otherwise ask the operator of these services for a new password.

            ----

            """);
        await Gate.WaitAsync();
        try
        {
            Directory.CreateDirectory(dataFolder);
            var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            await using var file = new StreamWriter(path, System.Text.Encoding.UTF8, options);
            await file.WriteAsync(message);
        }
        finally
        {
            Gate.Release();
        }
    }
}

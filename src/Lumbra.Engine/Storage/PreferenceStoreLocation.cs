namespace Lumbra.Engine.Storage;

/// <summary>Where the preference store lives: a command-line option, then an environment variable, then the XDG data folder.</summary>
public static class PreferenceStoreLocation
{
    public const string EnvironmentVariable = "LUMBRA_DATA_DIR";
    public const string CommandLineOption = "--data-dir";
    public const string AppFolder = "lumbra";

    /// <summary>
    /// The folder for the store: "--data-dir PATH" or "--data-dir=PATH" among <paramref name="args"/>,
    /// else $LUMBRA_DATA_DIR, else $XDG_DATA_HOME/lumbra, else ~/.local/share/lumbra.
    /// </summary>
    public static string Resolve(IReadOnlyList<string>? args = null, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (args is not null)
        {
            for (int i = 0; i < args.Count; i++)
            {
                string arg = args[i];
                if (arg == CommandLineOption)
                {
                    if (i + 1 >= args.Count || string.IsNullOrWhiteSpace(args[i + 1]))
                        throw new ArgumentException($"{CommandLineOption} needs a folder.");
                    return Path.GetFullPath(args[i + 1]);
                }
                if (arg.StartsWith(CommandLineOption + "=", StringComparison.Ordinal))
                {
                    string value = arg[(CommandLineOption.Length + 1)..];
                    if (string.IsNullOrWhiteSpace(value))
                        throw new ArgumentException($"{CommandLineOption} needs a folder.");
                    return Path.GetFullPath(value);
                }
            }
        }
        string? overridden = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(overridden))
            return Path.GetFullPath(overridden);
        // The XDG rules ignore a relative XDG_DATA_HOME.
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, AppFolder);
        string home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", AppFolder);
    }
}

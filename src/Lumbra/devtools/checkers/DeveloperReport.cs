using System.Globalization;
using System.Text;
using Lumbra.Engine;
using Lumbra.Engine.Storage;

namespace Quorvel.Lumbra.Debugs;

/// <summary>One report of a developer checker: summary, dimensions, fields and attached files.</summary>
public sealed class DeveloperReport
{
    public string ProjectIdentifier = "lumbra";
    public string Summary = "";
    public readonly Dictionary<string, string> Metadata = new();
    public readonly Dictionary<string, string> Dimensions = new();
    public readonly Dictionary<string, string> Fields = new();
    public readonly List<(string Name, string FileName, string ContentType, byte[] Bytes)> Attachments = new();

    public void AddDimension(string name, string value) => Dimensions[name] = value;
    public void AddField(string name, string value) => Fields[name] = value;

    public void AttachFile(string name, string fileName, string contentType, byte[] bytes) =>
        Attachments.Add((name, fileName, contentType, bytes));
}

/// <summary>
/// Where the developer checkers' reports go. Nothing is sent anywhere: a report is written as files
/// in the "reports" folder beside the save store, so a developer can read and pass it on.
/// </summary>
public static class DeveloperReportService
{
    // Per engine: a fresh engine context writes to the default folder again.
    private sealed class State { public string? folder; }

    /// <summary>The folder reports are written to; the save store's folder + "reports" unless set.</summary>
    public static string? Folder
    {
        get => EngineContext.Current.Local<State>().folder;
        set => EngineContext.Current.Local<State>().folder = value;
    }

    public static void ResetStatics() => Folder = null;

    public static string ResolvedFolder => Folder ?? Path.Combine(PreferenceStoreLocation.Resolve(), "reports");

    /// <summary>Stands in for the service's reachability check.</summary>
    public static void Ping(string project) => Debug.Log("[DeveloperReport] reports of " + project + " are kept in " + ResolvedFolder);

    /// <summary>A new report with the device's metadata.</summary>
    public static DeveloperReport CreateReport()
    {
        var report = new DeveloperReport();
        report.Metadata["Platform"] = Environment.OSVersion.Platform.ToString();
        report.Metadata["Version"] = Environment.OSVersion.Version.ToString(2);
        report.Metadata["Device"] = Environment.MachineName;
        return report;
    }

    /// <summary>Writes the report; <paramref name="done"/> is told whether it was written.</summary>
    public static void Send(DeveloperReport report, Action<bool> done)
    {
        try
        {
            string folder = ResolvedFolder;
            Directory.CreateDirectory(folder);
            string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            string category = report.Dimensions.TryGetValue("Category", out var c) ? c : "report";
            string baseName = Safe(category) + "_" + stamp;
            var text = new StringBuilder();
            text.Append("Summary: ").Append(report.Summary).Append('\n');
            foreach (var (k, v) in report.Metadata) text.Append("Metadata ").Append(k).Append(": ").Append(v).Append('\n');
            foreach (var (k, v) in report.Dimensions) text.Append("Dimension ").Append(k).Append(": ").Append(v).Append('\n');
            foreach (var (k, v) in report.Fields) text.Append("Field ").Append(k).Append(":\n").Append(v).Append('\n');
            foreach (var a in report.Attachments)
            {
                string file = Path.Combine(folder, baseName + "_" + Safe(a.FileName));
                File.WriteAllBytes(file, a.Bytes);
                text.Append("Attachment ").Append(a.Name).Append(" (").Append(a.ContentType).Append("): ").Append(file).Append('\n');
            }
            File.WriteAllText(Path.Combine(folder, baseName + ".txt"), text.ToString(), new UTF8Encoding(false));
            Debug.Log("[DeveloperReport] written: " + Path.Combine(folder, baseName + ".txt"));
            done(true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("[DeveloperReport] the report could not be written: " + e.Message);
            done(false);
        }
    }

    // A file name never takes a folder from the report's texts.
    private static string Safe(string name)
    {
        var b = new StringBuilder(name.Length);
        foreach (char ch in name) b.Append(char.IsLetterOrDigit(ch) || ch is '-' or '_' or '.' ? ch : '_');
        return b.Length == 0 ? "report" : b.ToString();
    }
}

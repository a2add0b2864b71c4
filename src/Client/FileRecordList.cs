namespace TeloVarin.Client;

/// <summary>The packages the last start-up update knew: "FileRecords.json" under the saved folder.</summary>
public sealed class FileRecordList
{
    public List<FileRecord> files = new();
}

/// <summary>One package as the server listed it: its file name, address and time stamp.</summary>
public sealed class FileRecord
{
    public string fileName = string.Empty;
    public string fileUrl = string.Empty;
    public int fileTime;
}

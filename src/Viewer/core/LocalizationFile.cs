namespace Viewer.Core;

/// <summary>The JSON content of one language resource.</summary>
public class LocalizationFile
{
    public string language = "";
    public List<LocalizationText> texts = new();
}

public class LocalizationText
{
    public string identifier = "";
    public string value = "";
}

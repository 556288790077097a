using System.Text.Json;

namespace ZekBall.Desktop.Window;

/// <summary>The JSON form of the moment pictures' boxes: camel-case names, indented for a reader.</summary>
public static class ShotJson
{
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web) { WriteIndented = true };
}

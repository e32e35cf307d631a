using System.Text.Json.Serialization;
using Brimlo.Engine;
using Brimlo.Engine.Content;

namespace Brimlo.Services.Platform;

/// <summary>A text in one language.</summary>
public sealed class UTUDLocalization
{
    public string? Code;
    public string? LocalizedText;
}

/// <summary>Translated texts of the platform services' prompts, a data asset.</summary>
public sealed class UTUDLocalizationSettings : DataAsset
{
    [JsonInclude] private bool _useCustomLocalization = false;
    [JsonInclude] private List<UTUDLocalization> _localizations = [];

    public bool UseCustomLocalization => _useCustomLocalization;
    public List<UTUDLocalization> Localization => _localizations;
}

/// <summary>Marks where a scene's platform services start; it has no behaviour of its own.</summary>
public sealed class ServicesInitializer : Component;

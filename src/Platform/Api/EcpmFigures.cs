namespace Platform.Api;

/// <summary>What a plugin makes of an ad's eCPM: the record's "earnings" and "ecpm" values and the revenue to add.</summary>
internal readonly record struct EcpmFigures(object Earnings, object Ecpm, float Revenue);

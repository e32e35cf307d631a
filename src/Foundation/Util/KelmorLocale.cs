using System.Globalization;

namespace Brimlo.Foundation.Util;

/// <summary>The device's country and the continent of a country code.</summary>
public static class KelmorLocale
{
    // 252 pairs of country and continent, in ascending order of the country code.
    private const string Table =
        "A1,--,A2,--,AD,EU,AE,AS,AF,AS,AG,NA,AI,NA,AL,EU,AM,AS,AN,NA,AO,AF,AP,AS,AQ,AN,AR,SA,AS,OC,AT,EU,AU,OC,AW,NA,AX,EU,AZ,AS," +
        "BA,EU,BB,NA,BD,AS,BE,EU,BF,AF,BG,EU,BH,AS,BI,AF,BJ,AF,BL,NA,BM,NA,BN,AS,BO,SA,BR,SA,BS,NA,BT,AS,BV,AN,BW,AF,BY,EU,BZ,NA," +
        "CA,NA,CC,AS,CD,AF,CF,AF,CG,AF,CH,EU,CI,AF,CK,OC,CL,SA,CM,AF,CN,AS,CO,SA,CR,NA,CU,NA,CV,AF,CX,AS,CY,AS,CZ,EU," +
        "DE,EU,DJ,AF,DK,EU,DM,NA,DO,NA,DZ,AF,EC,SA,EE,EU,EG,AF,EH,AF,ER,AF,ES,EU,ET,AF,EU,EU," +
        "FI,EU,FJ,OC,FK,SA,FM,OC,FO,EU,FR,EU,FX,EU,GA,AF,GB,EU,GD,NA,GE,AS,GF,SA,GG,EU,GH,AF,GI,EU,GL,NA,GM,AF,GN,AF,GP,NA,GQ,AF," +
        "GR,EU,GS,AN,GT,NA,GU,OC,GW,AF,GY,SA,HK,AS,HM,AN,HN,NA,HR,EU,HT,NA,HU,EU,ID,AS,IE,EU,IL,AS,IM,EU,IN,AS,IO,AS,IQ,AS,IR,AS," +
        "IS,EU,IT,EU,JE,EU,JM,NA,JO,AS,JP,AS,KE,AF,KG,AS,KH,AS,KI,OC,KM,AF,KN,NA,KP,AS,KR,AS,KW,AS,KY,NA,KZ,AS," +
        "LA,AS,LB,AS,LC,NA,LI,EU,LK,AS,LR,AF,LS,AF,LT,EU,LU,EU,LV,EU,LY,AF,MA,AF,MC,EU,MD,EU,ME,EU,MF,NA,MG,AF,MH,OC,MK,EU,ML,AF," +
        "MM,AS,MN,AS,MO,AS,MP,OC,MQ,NA,MR,AF,MS,NA,MT,EU,MU,AF,MV,AS,MW,AF,MX,NA,MY,AS,MZ,AF," +
        "NA,AF,NC,OC,NE,AF,NF,OC,NG,AF,NI,NA,NL,EU,NO,EU,NP,AS,NR,OC,NU,OC,NZ,OC,O1,--,OM,AS," +
        "PA,NA,PE,SA,PF,OC,PG,OC,PH,AS,PK,AS,PL,EU,PM,NA,PN,OC,PR,NA,PS,AS,PT,EU,PW,OC,PY,SA,QA,AS,RE,AF,RO,EU,RS,EU,RU,EU,RW,AF," +
        "SA,AS,SB,OC,SC,AF,SD,AF,SE,EU,SG,AS,SH,AF,SI,EU,SJ,EU,SK,EU,SL,AF,SM,EU,SN,AF,SO,AF,SR,SA,ST,AF,SV,NA,SY,AS,SZ,AF," +
        "TC,NA,TD,AF,TF,AN,TG,AF,TH,AS,TJ,AS,TK,OC,TL,AS,TM,AS,TN,AF,TO,OC,TR,EU,TT,NA,TV,OC,TW,AS,TZ,AF," +
        "UA,EU,UG,AF,UM,OC,US,NA,UY,SA,UZ,AS,VA,EU,VC,NA,VE,SA,VG,NA,VI,NA,VN,AS,VU,OC,WF,OC,WS,OC,YE,AS,YT,AF,ZA,AF,ZM,AF,ZW,AF";

    private static Dictionary<string, string>? country_continent;

    /// <summary>The device's two-letter country code, or empty when its locale names no country.</summary>
    /// <remarks>On the desktop the country is the region of the current culture.</remarks>
    public static string GetCountryCode()
    {
        var culture = CultureInfo.CurrentCulture;
        if (culture.IsNeutralCulture || culture.Name.Length == 0) return "";
        try { return new RegionInfo(culture.Name).TwoLetterISORegionName; }
        catch (ArgumentException) { return ""; }
    }

    /// <summary>The continent of a country code ("--" for codes that name no place); the device's country when none is given.</summary>
    /// <exception cref="KeyNotFoundException">A code the table lacks (the match is exact and case-sensitive).</exception>
    public static string GetContinentCode(string? countryCode = null)
    {
        if (string.IsNullOrEmpty(countryCode)) countryCode = GetCountryCode();
        country_continent ??= Build();
        return country_continent.TryGetValue(countryCode, out var continent)
            ? continent
            : throw new KeyNotFoundException($"no continent for the country code \"{countryCode}\"");
    }

    private static Dictionary<string, string> Build()
    {
        var items = Table.Split(',');
        var map = new Dictionary<string, string>(items.Length / 2, StringComparer.Ordinal);
        for (int i = 0; i + 1 < items.Length; i += 2) map[items[i]] = items[i + 1];
        return map;
    }

    /// <summary>Every country code of the table, in its order.</summary>
    internal static IEnumerable<string> Countries => (country_continent ??= Build()).Keys;
}

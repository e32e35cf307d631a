using System.Security.Cryptography;
using Brimlo.Foundation.Util;

namespace Brimlo.Foundation.Tests.Util;

public class SignedTextTests
{
    private const string Payload = "{ \"pack\": \"coins\", \"price\": 99 }\n";

    [Fact]
    public void ASignedTextAnswersItsPayloadWithItsLineEnd()
    {
        Assert.Equal(Payload, KelmorKey.GetVerifiedString(SigningTestKey.Signed(Payload)));
        Assert.Equal(Payload, KelmorKey.GetVerifiedString(SigningTestKey.Signed(Payload, "\r\n")));
        // A payload without its final line feed is another text: the signature covers the line feed.
        Assert.Null(KelmorKey.GetVerifiedString(SigningTestKey.Signed(Payload)[..^1]));
    }

    [Fact]
    public void OtherHeaderLinesAreSkippedAndTheLastSignatureCounts()
    {
        var signature = Convert.ToBase64String(SigningTestKey.Sign(Payload));
        Assert.Equal(Payload, KelmorKey.GetVerifiedString($"//sig-1:whatever\n//sig-0:{signature}\n//sig-2:more\n{Payload}"));
        Assert.Equal(Payload, KelmorKey.GetVerifiedString($"//sig-0:AAAA\n//sig-0:{signature}\n{Payload}"));
        Assert.Null(KelmorKey.GetVerifiedString($"//sig-0:{signature}\n//sig-0:AAAA\n{Payload}"));
    }

    [Theory]
    [MemberData(nameof(Rejected))]
    public void DefectiveTextsAnswerNone(string? text) => Assert.Null(KelmorKey.GetVerifiedString(text));

    public static TheoryData<string?> Rejected()
    {
        var good = SigningTestKey.Signed(Payload);
        var signature = Convert.ToBase64String(SigningTestKey.Sign(Payload));
        using var other = RSA.Create(2048);
        var foreign = Convert.ToBase64String(other.SignData(System.Text.Encoding.UTF8.GetBytes(Payload), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
        return new TheoryData<string?>
        {
            null,
            Payload,                                              // no header lines at all
            good.Replace("99", "98"),                             // tampered payload
            $"//sig-0:{foreign}\n{Payload}",                      // signed with another key
            $"//sig-0:{signature[..^4]}\n{Payload}",              // a signature of the wrong length
            $"//sig-0:{signature.Replace('+', '-')}\n{Payload}",  // Base64Url is not the signature's alphabet
            "//sig-0:not*base64\n" + Payload,
            $"//sig-1:{signature}\n{Payload}",                    // no signature line
            "//sig-0:" + signature,                               // ends inside its header line
            "//sig-",
        };
    }

    [Theory]
    [InlineData(new byte[] { 251, 255, 191 }, "-_-_")]
    [InlineData(new byte[] { 0 }, "AA")]
    [InlineData(new byte[] { }, "")]
    [InlineData(new byte[] { 1, 2 }, "AQI")]
    public void Base64UrlUsesTheUrlAlphabetWithoutPadding(byte[] bytes, string expected) => Assert.Equal(expected, Base64Url.Encode(bytes));
}

using System.Security.Cryptography;
using System.Text;

namespace Brimlo.Foundation.Tests.Util;

/// <summary>
/// The private half of the key pair whose public half the program holds: it signs the texts of the tests and
/// of the shipped samples. A test key: the pack files of a release are signed with a key of the release's own.
/// </summary>
internal static class SigningTestKey
{
    private const string Pem = """
        -----BEGIN PRIVATE KEY-----
        MIIEuwIBADANBgkqhkiG9w0BAQEFAASCBKUwggShAgEAAoIBAQDJWBPWYbwYSTEM
        zPYKOFQhcnu7k99m5Dmbv+yAC4UYbMabwa//vcynBBhSgM9i+rWfRKSF3PXQQqK8
        kvOWta9F0wD07oskds3t9HkVB3cKgXAOA65PYm6iO6/swFwjdf9siU+pT/K1rzCV
        FxyOnPMvGgVdJLEb3sTIMzort1fAyFhyaPCUwbYh18eGSdXIkFqHVI8E56c3cAy4
        jfIxnI3YzZ+npvvWpvtHIcRCua6ZGpEdi9k7Qn1k3QcxumbPRh53+GNZMGPLGiZK
        BCeBZ2JN6Vloq9ahxfmYQtYkEqBwXdzIZFq5SqZ1qW2Mm+k3ENxYE5+TooOHA5F/
        xdrss+i5AgERAoIBAFLoCCsZL1VLUG6uv6na9XcvI+PTehtO6ottJSWqY/r/nRL1
        ZpZ7VETFc21EGSjBlhRnjwnxkmTQJOQ8gms7wKRH0zethJaLRbxVm0Tk9MgXLiPj
        ZeRz0zO+OWF8Yiy4HeFlt2PVoCyxjHmgGtFPr22/a57S34PyUQckJwLxJCIzpIhK
        F95/txe2GVagR0upm5IwktS3skO0rHyU4dwr7T8f+h1FxKuPpeiVZolenD3QQ2KF
        yGlEhgybew8bqkn/WiazMdM8l4EhhNdj5nbpop8uk425v4G799UxOTfqtTrt1UsE
        8rmLRzOlY3zpfXzSp3JoToQrADQ3lDV5Fv2XSnECgYEA/bHAJn2MO+tZYop5zvRG
        niyrIALq2pCT+GslP5vseEjIaTePXyW4c2O8poPSbLeh6VddJua1KR/vxC8C4b80
        0AlsDSywKDESNDfI7+5GlFwhP0+/2qFX9qvjLhkmUEmPYA8EDgupSO4MgKh1MSdl
        pZRtFCZmHgBL85NhrAymvikCgYEAyyyHImiRmPzoubu4fkEbi658nLQ+rgJucWf/
        IFpp+fa3jd/b46KRq9Me25Xc6wI1uvt8FMKdxZQF85TiDBM3c35G3St/XfK2iuKR
        vrt7sLhW/OVNdA6A8i/DisxEmAVoUifB/zQqjAov1rTLGZdie4k7g5n4iZowo7Or
        0ngwCBECgYA7sVpjaNWzvufa82f0dbZDVc3pahkkXkDvKET/6HPgESAYwcdhroXA
        zCxjak+hHCYYyUMYNki+Yd4QCw+8pXXWmM4hN7D6ZeYqZ3qSzqcx949aMOHZFueF
        VZ7dq5CLXJo0uD0wezbj+8a03FfPVJBjMfuMRUU0PE4bMbyg8+r/kQKBgQCDdypD
        cNauSUtLAP7oSD8AB33OzvthiRpJYWjYsvlHY2e2J3Ap4amNTF9CymHFPapLz+bg
        QbFhuiH39uyeZsmG91sHlJ21QrJZ3eXVxJtUOwscG+bSn/kVLfb/dR1TTssH+5ul
        IcEtcADWOL+nJbgx0USgcq/gkPJLzpxbAnluoQKBgHEx7KKBcZob5YTUOV5EPX+b
        ucqWzMMVFzCf8XgIT/HYbdoXAZ2c35Hcb6BcBWG1STvwkKX0+GITfxDJNL9odEsH
        1kVT4lNwXFRadPm8jCX7OjOzSJ5vdqW+7DRQ3RUei9zGWywlRKl5pkzyn2DfoEJE
        OjoQrOZUT9oiREDKhq5c
        -----END PRIVATE KEY-----
        """;

    public static byte[] Sign(string payload)
    {
        using var rsa = RSA.Create();
        rsa.ImportFromPem(Pem);
        return rsa.SignData(Encoding.UTF8.GetBytes(payload), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
    }

    /// <summary>A text with its "//sig-0:" header line in front of the payload.</summary>
    public static string Signed(string payload, string lineEnd = "\n") => "//sig-0:" + Convert.ToBase64String(Sign(payload)) + lineEnd + payload;
}

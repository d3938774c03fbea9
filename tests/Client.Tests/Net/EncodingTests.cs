/*
 * Checks the text encodings, key generator, cipher and request signature of the network layer.
 * Fixed answers pin the formats that must match other implementations, and round trips cover the
 * rest. The test engine captures the log, which shows that bad input is reported and that the
 * secret key is not written out.
 */
using System.Text;
using Ostrel.Services.NetService.Internal;
using Ostrel.Services.NetService.Internal.ProtoRandGenerator;
using Ostrel.Services.NetService.Internal.Secret;
using Platform.Tests;
using Base64 = Ostrel.Services.NetService.Internal.Secret.Base64;

namespace Client.Tests.Net;

public sealed class EncodingTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The byte FF splits into 63, written as an underscore, and 48, written as w, followed by two
    /// padding signs. Value 62 is written as a minus.
    /// </summary>
    [Theory]
    [InlineData(new byte[0], "")]
    [InlineData(new byte[] { 0xFF }, "_w==")]
    [InlineData(new byte[] { 0xFB, 0xFF }, "-_8=")]
    [InlineData(new byte[] { 0xFB, 0xEF, 0xBE }, "----")]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF }, "____")]
    [InlineData(new byte[] { (byte)'f', (byte)'o', (byte)'o', (byte)'b' }, "Zm9vYg==")]
    public void TheUrlSafeEncodingPadsWithEquals(byte[] input, string encoded)
    {
        Assert.Equal(encoded, Base64Encoder.Encoder.GetEncoded(input));
        if (encoded.Length > 0) Assert.Equal(input, Base64Decoder.Decoder.GetDecoded(encoded));
    }

    [Fact]
    public void DecodingTheEncodingOfAnyBytesGivesThemBack()
    {
        var rng = new Random(7);
        // Lengths 1 to 199 cover each remainder modulo 3, and so each padding length.
        for (int n = 1; n < 200; n++)
        {
            var bytes = new byte[n];
            rng.NextBytes(bytes);
            Assert.Equal(bytes, Base64Decoder.Decoder.GetDecoded(Base64Encoder.Encoder.GetEncoded(bytes)));
        }
    }

    [Theory]
    // Computed with a plain script from L'Ecuyer's published LFSR113 steps (z1 = s + 2, z2 = s + 8, z3 = s + 16, z4 = s + 128).
    [InlineData(12345u, new uint[] { 3336626506, 228041312, 941818474, 138989647, 3034824946 })]
    [InlineData(0u, new uint[] { 1574944, 268744, 1109394980, 8552980, 826355289 })]
    public void TheGeneratorMatchesTheKnownSequence(uint seed, uint[] expected)
    {
        // Seed 0 starts from 2, 8, 16 and 128, the smallest values this generator allows for its
        // four states.
        var g = new ProtoRandGenerator(seed);
        Assert.Equal(expected, Enumerable.Range(0, expected.Length).Select(_ => g.Rand()));
    }

    [Fact]
    public void KeysRepeatForASeedAndNeverHoldTheByte255()
    {
        var a = new ProtoRandGenerator(99);
        // Evenly spread bytes would hold 255 about 16 times in 4096, so its absence here is no
        // accident.
        a.Generate(4096);
        Assert.Equal(a.key, new ProtoRandGenerator(99).Key(4096));
        Assert.DoesNotContain((byte)255, a.key);
    }

    [Fact]
    public void AesRoundTripsThroughTheTimeKeyedCipher()
    {
        using var aes = new RandCodeManaged();
        aes.Init(16);
        var plain = Encoding.UTF8.GetBytes("xxhello world, 你好");
        // Offset and count are in bytes: the two leading x are skipped and 19 bytes remain, which
        // is not a multiple of the 16-byte AES block.
        var cipher = aes.Encrypt(plain, 2, plain.Length - 2);
        Assert.Equal(plain[2..], aes.Decrypt(cipher, 0, cipher.Length));
        Assert.Equal(16, RandCodeManaged.GenerateAesIV(System.Security.Cryptography.Aes.Create(), 3).Length);
    }

    [Fact]
    public void TheObjectStoreSignatureMatchesTheKnownAnswer()
    {
        var s3 = new AmazonS3Authorization
        {
            accessKey = "AKID",
            secretKey = "secret",
            bucket = "bucket",
            objname = "photos/puppy.jpg",
            httpVerb = "GET",
            date = "Tue, 27 Mar 2007 19:36:42 GMT",
        };
        s3.Compute();
        // The lines for content hash, content type and date are empty, because the date is signed
        // as the x-amz-date header instead.
        Assert.Equal("GET\n\n\n\nx-amz-date:Tue, 27 Mar 2007 19:36:42 GMT\n/bucket/photos/puppy.jpg", s3.sign);
        Assert.Equal("SCArh09Bo61i8jHIYUPMKdPYFZo=", s3.signature);
        Assert.Equal("AWS AKID:SCArh09Bo61i8jHIYUPMKdPYFZo=", s3.authorization);
        Assert.DoesNotContain("secret", _t.Log.ToString(), StringComparison.Ordinal);
        // This replaces the fixed date, so it has to come after the checks on the signed text.
        s3.UseDefaultDate();
        Assert.EndsWith(" GMT", s3.date, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("héllo 你好")]
    [InlineData("")]
    public void TextBase64RoundTripsInBothEncodings(string text)
    {
        Assert.Equal(text, Base64.DecodeUTF8(Base64.EncodeUTF8(text)));
        Assert.Equal(text, Base64.DecodeUnicode(Base64.EncodeUnicode(text)));
        // The UTF-8 form must equal the framework's own Base64, while the Unicode form is only
        // checked by its round trip.
        Assert.Equal(Convert.ToBase64String(Encoding.UTF8.GetBytes(text)), Base64.EncodeUTF8(text));
    }

    /// <summary>
    /// The first text fails as Base64. The second decodes to a byte but fails as UTF-8, where a
    /// lenient decoder would return a replacement character instead of an empty string.
    /// </summary>
    [Theory]
    [InlineData("not*base64")]
    [InlineData("/w==")] // the byte FF is no UTF-8 text
    public void DecodingBadTextGivesEmptyAndLogs(string text)
    {
        Assert.Equal("", Base64.DecodeUTF8(text));
        Assert.Single(_t.ErrorLines());
    }

    /// <summary>
    /// The query and the fragment are both cut, so a signature carried in the query stays out of
    /// the log.
    /// </summary>
    [Fact]
    public void LoggedUrlsLoseTheirQuery() => Assert.Equal("http://h/p", NetLog.Url("http://h/p?sig=abc#x"));
}

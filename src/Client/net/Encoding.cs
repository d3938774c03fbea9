/*
 * Converts bytes and text to and from Base64, encrypts with AES under generated keys, and signs S3
 * requests. The two URL-safe coders hold their working state in fields that init replaces, so one
 * instance serves one conversion at a time. Init of the AES wrapper seeds a generator from the
 * clock, draws a key and an IV, and builds both transforms; Encrypt and Decrypt throw until then.
 * The S3 signer takes its inputs as properties, and Compute derives the signature and header value
 * from them.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Ostrel.Util;

namespace Ostrel.Services.NetService.Internal.ProtoRandGenerator
{
    /// <summary>Base64 over the URL-safe alphabet ('-' and '_'), '=' padding.</summary>
    public sealed class Base64Encoder
    {
        public static readonly Base64Encoder Encoder = new();

        internal static readonly char[] array = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_".ToCharArray();

        private byte[] source = Array.Empty<byte>();
        private int length;
        private int length2;
        private int blockCount;
        private int paddingCount;

        public void init(byte[] input)
        {
            source = input;
            length = input.Length;
            // The outer % 3 turns 3 into 0 when the length is already a multiple of 3. Four input
            // bytes give padding 2, length2 6 and two blocks, so eight characters.
            paddingCount = (3 - length % 3) % 3;
            length2 = length + paddingCount;
            blockCount = length2 / 3;
        }

        public string GetEncoded(byte[] input)
        {
            init(input);
            if (length == 0) return "";
            var chars = new char[blockCount * 4];
            for (int i = 0; i < blockCount; i++)
            {
                int b1 = At(i * 3), b2 = At(i * 3 + 1), b3 = At(i * 3 + 2);
                chars[i * 4] = sixbit2char((byte)(b1 >> 2));
                chars[i * 4 + 1] = sixbit2char((byte)(((b1 & 0x03) << 4) | (b2 >> 4)));
                chars[i * 4 + 2] = sixbit2char((byte)(((b2 & 0x0F) << 2) | (b3 >> 6)));
                chars[i * 4 + 3] = sixbit2char((byte)(b3 & 0x3F));
            }
            // The filler zeros that At supplied were encoded as 'A'; these trailing characters are
            // overwritten so the decoder can tell filler from data.
            for (int i = 1; i <= paddingCount; i++) chars[^i] = '=';
            return new string(chars);
        }

        private int At(int i) => i < length ? source[i] : 0;

        /// <summary>
        /// The shifts and masks in GetEncoded keep each value below 64, so the space is only
        /// reachable from other callers.
        /// </summary>
        public char sixbit2char(byte b) => b < 64 ? array[b] : ' ';
    }

    /// <summary>The inverse of <see cref="Base64Encoder"/> over whole groups of four characters.</summary>
    public sealed class Base64Decoder
    {
        public static readonly Base64Decoder Decoder = new();

        internal static readonly char[] array = Base64Encoder.array;

        private char[] source = Array.Empty<char>();
        private int length;
        private int length2;
        private int length3;
        private int blockCount;
        private int paddingCount;

        /// <summary>
        /// Needs at least two characters, because the last two are read by index to count the
        /// padding. "QQ==" gives padding 2, length2 3 and length3 1.
        /// </summary>
        public void init(string text)
        {
            source = text.ToCharArray();
            length = source.Length;
            paddingCount = (source[length - 1] == '=' ? 1 : 0) + (source[length - 2] == '=' ? 1 : 0);
            // Integer division: one to three characters after the last whole group are ignored.
            blockCount = length / 4;
            length2 = blockCount * 3;
            length3 = Math.Max(0, length2 - paddingCount);
        }

        public byte[] GetDecoded(string text)
        {
            init(text);
            var output = new byte[length2];
            for (int i = 0; i < blockCount; i++)
            {
                int c1 = char2sixbit(source[i * 4]), c2 = char2sixbit(source[i * 4 + 1]);
                int c3 = char2sixbit(source[i * 4 + 2]), c4 = char2sixbit(source[i * 4 + 3]);
                output[i * 3] = (byte)((c1 << 2) | (c2 >> 4));
                output[i * 3 + 1] = (byte)(((c2 & 0x0F) << 4) | (c3 >> 2));
                output[i * 3 + 2] = (byte)(((c3 & 0x03) << 6) | c4);
            }
            // Padding decodes as zero bits, so the full blocks end in filler bytes that are cut
            // here. "QQ==" decodes to 65, 0, 0 and only the 65 is returned.
            return output.AsSpan(0, length3).ToArray();
        }

        public byte char2sixbit(char c)
        {
            // A character outside the alphabet, '=' included, counts as 0 instead of failing.
            int i = Array.IndexOf(array, c);
            return i < 0 ? (byte)0 : (byte)i;
        }
    }

    /// <summary>L'Ecuyer's combined Tausworthe generator LFSR113, seeded from one value.</summary>
    public sealed class ProtoRandGenerator
    {
        public ProtoRandGenerator(uint seed)
        {
            Base = seed;
            unchecked
            {
                // The offsets lift the four words to at least 2, 8, 16 and 128, for seeds small
                // enough not to wrap. Below those minimums a word holds only bits that the masks
                // in Rand clear: z1 = 1 would become 0 and stay there.
                S1 = seed + 2;
                S2 = seed + 8;
                S3 = seed + 16;
                S4 = seed + 128;
            }
        }

        public uint Base { get; }
        public uint S1 { get; private set; }
        public uint S2 { get; private set; }
        public uint S3 { get; private set; }
        public uint S4 { get; private set; }
        public byte[] key { get; private set; } = Array.Empty<byte>();

        /// <summary>
        /// Advances the four words independently and returns their XOR. The sequence depends only
        /// on the seed, so changing a shift, a mask or the number of calls changes the keys and IVs
        /// drawn from it.
        /// </summary>
        public uint Rand()
        {
            uint z1 = S1, z2 = S2, z3 = S3, z4 = S4, b;
            b = ((z1 << 6) ^ z1) >> 13;
            z1 = ((z1 & 4294967294U) << 18) ^ b;
            b = ((z2 << 2) ^ z2) >> 27;
            z2 = ((z2 & 4294967288U) << 2) ^ b;
            b = ((z3 << 13) ^ z3) >> 21;
            z3 = ((z3 & 4294967280U) << 7) ^ b;
            b = ((z4 << 3) ^ z4) >> 12;
            z4 = ((z4 & 4294967168U) << 13) ^ b;
            (S1, S2, S3, S4) = (z1, z2, z3, z4);
            return z1 ^ z2 ^ z3 ^ z4;
        }

        /// <summary><paramref name="len"/> bytes of <c>Rand() % 255</c>: never 255.</summary>
        public byte[] Key(int len)
        {
            var bytes = new byte[len];
            for (int i = 0; i < len; i++) bytes[i] = (byte)(Rand() % 255);
            return bytes;
        }

        /// <summary>
        /// Continues from the current state, so a second call yields the next bytes of the
        /// sequence, and S1 to S4 no longer hold their seeded values afterwards.
        /// </summary>
        public void Generate(int len) => key = Key(len);
    }

    /// <summary>AES (CBC, PKCS#7) keyed from a time-seeded generator; the IV comes from the key's first byte.</summary>
    public sealed class RandCodeManaged : IDisposable
    {
        private ProtoRandGenerator? _RandGenerator;
        private Aes? _AesManaged;
        private ICryptoTransform? _Encrypter;
        private ICryptoTransform? _Decrypter;

        public uint Base => Generator.Base;
        public uint S1 => Generator.S1;
        public uint S2 => Generator.S2;
        public uint S3 => Generator.S3;
        public uint S4 => Generator.S4;

        private ProtoRandGenerator Generator => _RandGenerator ?? throw new InvalidOperationException("Init first.");

        /// <summary>
        /// len is the AES key size in bytes: 16, 24 or 32, otherwise creating the transforms
        /// throws. Calling it again releases the old transforms and replaces the key.
        /// </summary>
        public void Init(int len)
        {
            Dispose();
            _RandGenerator = new ProtoRandGenerator(GenerateSeed());
            _RandGenerator.Generate(len);
            var key = _RandGenerator.key;
            _AesManaged = Aes.Create();
            _AesManaged.Mode = CipherMode.CBC;
            _AesManaged.Padding = PaddingMode.PKCS7;
            var iv = GenerateAesIV(_AesManaged, key[0]);
            // The transforms take mode and padding from the Aes object when created, so both must
            // be set before this. Key and IV are passed in directly; the object's own Key and IV
            // properties are not used.
            _Encrypter = _AesManaged.CreateEncryptor(key, iv);
            _Decrypter = _AesManaged.CreateDecryptor(key, iv);
        }

        /// <summary>
        /// Each call handles a complete message. PKCS#7 adds 1 to 16 bytes, so 15 bytes become 16
        /// and 16 become 32.
        /// </summary>
        public byte[] Encrypt(byte[] buffer, int offset, int len) =>
            (_Encrypter ?? throw new InvalidOperationException("Init first.")).TransformFinalBlock(buffer, offset, len);

        /// <summary>
        /// The range must hold one whole message produced under the current key and IV, its length
        /// a multiple of 16; wrong padding throws CryptographicException.
        /// </summary>
        public byte[] Decrypt(byte[] buffer, int offset, int len) =>
            (_Decrypter ?? throw new InvalidOperationException("Init first.")).TransformFinalBlock(buffer, offset, len);

        /// <summary>The last 9 decimal digits of the local time's tick count; 0 when that fails.</summary>
        public static uint GenerateSeed()
        {
            try
            {
                var ticks = DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture);
                // Nine digits reach at most 999999999, which fits a uint and leaves room for the
                // offsets the generator adds. Leading zeros are accepted: "000000042" gives 42.
                return uint.Parse(ticks.Length > 9 ? ticks[^9..] : ticks, NumberStyles.None, CultureInfo.InvariantCulture);
            }
            catch (Exception e)
            {
                Console.WriteLine(e);
                return 0;
            }
        }

        /// <summary>
        /// Runs a separate generator seeded with the one byte, so the same key byte gives the same
        /// IV. BlockSize is in bits: 128 for AES, hence 16 bytes.
        /// </summary>
        public static byte[] GenerateAesIV(SymmetricAlgorithm cipher, byte key) => new ProtoRandGenerator(key).Key(cipher.BlockSize / 8);

        /// <summary>
        /// Can be called repeatedly, and Init may follow. The generator is kept, so Base and S1 to
        /// S4 stay readable while Encrypt and Decrypt throw.
        /// </summary>
        public void Dispose()
        {
            _Encrypter?.Dispose();
            _Decrypter?.Dispose();
            _AesManaged?.Dispose();
            _Encrypter = _Decrypter = null;
            _AesManaged = null;
        }
    }
}

namespace Ostrel.Services.NetService.Internal.Secret
{
    /// <summary>Signature version 2 of the S3 REST interface; the keys come from the caller.</summary>
    public sealed class AmazonS3Authorization
    {
        public string accessKey { get; set; } = "";
        public string secretKey { get; set; } = "";
        public string bucket { get; set; } = "";
        public string objname { get; set; } = "";
        public string sign { get; private set; } = "";
        public string signature { get; private set; } = "";
        public string httpVerb { get; set; } = "";
        public string contentMD5 { get; set; } = "";
        public string contentType { get; set; } = "";
        public string date { get; set; } = "";
        public string authorization { get; private set; } = "";

        /// <summary>
        /// The "r" format writes "GMT" without converting the time, so the value has to be UTC
        /// already.
        /// </summary>
        public void UseDefaultDate() => date = DateTime.UtcNow.ToString("r", CultureInfo.InvariantCulture);

        /// <summary>
        /// Set the input properties first; later changes to them need another call. The request
        /// must send the same date string in its x-amz-date header, since that text is signed.
        /// </summary>
        public void Compute()
        {
            // The Date line stays empty: the date travels in x-amz-date.
            sign = httpVerb + "\n" + contentMD5 + "\n" + contentType + "\n" + "\n" + "x-amz-date:" + date + "\n" + "/" + bucket + "/" + objname;
            using var hmac = new HMACSHA1(Encoding.UTF8.GetBytes(secretKey));
            signature = Convert.ToBase64String(hmac.ComputeHash(Encoding.UTF8.GetBytes(sign)));
            authorization = string.Format(CultureInfo.InvariantCulture, "AWS {0}:{1}", accessKey, signature);
        }
    }

    /// <summary>Standard Base64 of text in a chosen encoding; failures log and give "".</summary>
    public static class Base64
    {
        public static string Encode(Encoding encoding, string text)
        {
            try { return Convert.ToBase64String(encoding.GetBytes(text)); }
            catch (Exception e)
            {
                OstrelLogger.LogError(e);
                return "";
            }
        }

        public static string Decode(Encoding encoding, string text)
        {
            try
            {
                // The shared encodings are read-only, so the fallback can only be set on a clone.
                // With it, invalid bytes throw and end as "" instead of turning into replacement
                // characters: "/w==" holds the byte 0xFF, which is not valid UTF-8.
                var strict = (Encoding)encoding.Clone();
                strict.DecoderFallback = DecoderFallback.ExceptionFallback;
                return strict.GetString(Convert.FromBase64String(text));
            }
            catch (Exception e)
            {
                OstrelLogger.LogError(e);
                return "";
            }
        }

        public static string EncodeUTF8(string text) => Encode(Encoding.UTF8, text);
        public static string DecodeUTF8(string text) => Decode(Encoding.UTF8, text);
        /// <summary>
        /// Encoding.Unicode is little-endian UTF-16, so "A" gives "QQA=" here and "QQ==" through
        /// EncodeUTF8; text must be decoded with the matching method.
        /// </summary>
        public static string EncodeUnicode(string text) => Encode(Encoding.Unicode, text);
        public static string DecodeUnicode(string text) => Decode(Encoding.Unicode, text);
    }
}

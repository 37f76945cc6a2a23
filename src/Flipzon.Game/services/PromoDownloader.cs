using Flipzon.Protocol.Media;

namespace Flipzon.Game.Services;

/// <summary>Fetches one promotion clip to a file; fails (and leaves no file) on anything that is not a whole clip.</summary>
public interface IPromoDownloader
{
    Task DownloadAsync(Uri url, string path, CancellationToken cancel);
}

/// <summary>
/// Downloads over http(s) off the main thread. The answer is streamed to a side file with a size cap and a header
/// check on its first bytes, checked whole, then moved over the old clip, so a bad answer never fills the disk and a
/// cut download never replaces a good clip.
/// </summary>
public sealed class HttpPromoDownloader(HttpClient http, long maxBytes = PromoClip.MaxBytes) : IPromoDownloader
{
    public async Task DownloadAsync(Uri url, string path, CancellationToken cancel)
    {
        if (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps) throw new InvalidDataException("not a web address: " + url);
        string part = path + ".part";
        try
        {
            using (var answer = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false))
            {
                answer.EnsureSuccessStatusCode();
                if (answer.Content.Headers.ContentLength > maxBytes) throw new InvalidDataException("promotion clip is too large");
                await using var body = await answer.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
                await using var file = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None);
                var buffer = new byte[81920];
                long total = 0;
                bool headerChecked = false;
                var head = new byte[PromoClip.HeaderSize];
                int read;
                while ((read = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
                {
                    if (!headerChecked)
                    {
                        int take = (int)Math.Min(read, head.Length - total);
                        Array.Copy(buffer, 0, head, total, take);
                        if (total + read >= head.Length)
                        {
                            if (!PromoClip.HasValidHeader(head)) throw new InvalidDataException("not a promotion clip");
                            headerChecked = true;
                        }
                    }
                    total += read;
                    if (total > maxBytes) throw new InvalidDataException("promotion clip is too large");
                    await file.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false);
                }
            }
            PromoClip.Parse(await File.ReadAllBytesAsync(part, cancel).ConfigureAwait(false));
            File.Move(part, path, overwrite: true);
        }
        finally
        {
            try { File.Delete(part); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

namespace Tools.TextureOptimization;

/// <summary>
/// Anthony Dekker's NeuQuant neural-net colour quantiser (1994): a one-dimensional
/// self-organising map of <see cref="netsize"/> neurons trained on a sample of the picture's
/// pixels, then indexed by its middle component for fast nearest-colour lookup. Integer
/// arithmetic throughout, so a given input always gives the same palette.
/// </summary>
public sealed class NeuQuant
{
    public const int ncycles = 100;             // learning cycles

    // Four primes near 500: the sampling step must not divide the picture length.
    public const int prime1 = 499;
    public const int prime2 = 491;
    public const int prime3 = 487;
    public const int prime4 = 503;
    public const int minpicturebytes = 3 * prime4;

    // Network definitions.
    public const int netbiasshift = 4;          // colour values are kept at this extra precision
    public const int intbiasshift = 16;         // bias for fractions
    public const int intbias = 1 << intbiasshift;
    public const int gammashift = 10;
    public const int gamma = 1 << gammashift;
    public const int betashift = 10;
    public const int beta = intbias >> betashift;        // beta = 1/1024
    public const int betagamma = intbias << (gammashift - betashift);

    // Neighbourhood radius: starts at netsize/8, shrinks by 1/30 every cycle.
    public const int radiusbiasshift = 6;
    public const int radiusbias = 1 << radiusbiasshift;
    public const int radiusdec = 30;

    // Learning rate alpha.
    public const int alphabiasshift = 10;
    public const int initalpha = 1 << alphabiasshift;
    public const int radbiasshift = 8;
    public const int radbias = 1 << radbiasshift;
    public const int alpharadbshift = alphabiasshift + radbiasshift;
    public const int alpharadbias = 1 << alpharadbshift;

    public readonly int netsize;
    readonly int maxnetpos;
    readonly int initrad;
    readonly int initradius;

    int alphadec;                               // alpha decrease per cycle, from the sampling factor

    readonly byte[] thepicture;                 // the input: three bytes per pixel
    readonly int lengthcount;                   // bytes of the input
    int samplefac;                              // sampling factor 1..30

    /// <summary>Per neuron: three colour components and, after unbiasing, its index before sorting.</summary>
    readonly int[][] network;
    /// <summary>First neuron (after sorting) per value of the middle component.</summary>
    readonly int[] netindex = new int[256];
    readonly int[] bias;                        // bias and frequency arrays for learning
    readonly int[] freq;
    readonly int[] radpower;                    // precomputed neighbourhood strengths

    public NeuQuant(byte[] thepic, int len, int sample, int netsize)
    {
        if (netsize < 1) throw new ArgumentOutOfRangeException(nameof(netsize), "The network needs at least one neuron.");
        if (len < 3 || len > thepic.Length) throw new ArgumentOutOfRangeException(nameof(len), "The input must hold at least one pixel.");
        this.netsize = netsize;
        maxnetpos = netsize - 1;
        initrad = netsize >> 3;
        initradius = initrad * radiusbias;
        thepicture = thepic;
        lengthcount = len;
        samplefac = Math.Clamp(sample, 1, 30);

        network = new int[netsize][];
        bias = new int[netsize];
        freq = new int[netsize];
        radpower = new int[initrad];
        for (int i = 0; i < netsize; i++)
        {
            var p = network[i] = new int[4];
            p[0] = p[1] = p[2] = (i << (netbiasshift + 8)) / netsize;
            freq[i] = intbias / netsize;
            bias[i] = 0;
        }
    }

    /// <summary>Learns, unbiases, builds the index; returns netsize colour triples in original neuron order.</summary>
    public byte[] Process()
    {
        Learn();
        UnbiasNet();
        InxBuild();
        return ColorMap();
    }

    /// <summary>The colour triples, in order of the neurons' indices before sorting.</summary>
    public byte[] ColorMap()
    {
        var map = new byte[3 * netsize];
        var index = new int[netsize];
        for (int i = 0; i < netsize; i++) index[network[i][3]] = i;
        int k = 0;
        for (int i = 0; i < netsize; i++)
        {
            int j = index[i];
            map[k++] = (byte)network[j][0];
            map[k++] = (byte)network[j][1];
            map[k++] = (byte)network[j][2];
        }
        return map;
    }

    /// <summary>Insertion-sorts the network on the middle component and builds <see cref="netindex"/>.</summary>
    public void InxBuild()
    {
        int previouscol = 0;
        int startpos = 0;
        for (int i = 0; i < netsize; i++)
        {
            var p = network[i];
            int smallpos = i;
            int smallval = p[1];
            for (int j = i + 1; j < netsize; j++)
            {
                var q = network[j];
                if (q[1] < smallval) { smallpos = j; smallval = q[1]; }
            }
            var s = network[smallpos];
            if (i != smallpos)
            {
                (s[0], p[0]) = (p[0], s[0]);
                (s[1], p[1]) = (p[1], s[1]);
                (s[2], p[2]) = (p[2], s[2]);
                (s[3], p[3]) = (p[3], s[3]);
            }
            // smallval entry is now in position i
            if (smallval != previouscol)
            {
                netindex[previouscol] = (startpos + i) >> 1;
                for (int j = previouscol + 1; j < smallval; j++) netindex[j] = i;
                previouscol = smallval;
                startpos = i;
            }
        }
        netindex[previouscol] = (startpos + maxnetpos) >> 1;
        for (int j = previouscol + 1; j < 256; j++) netindex[j] = maxnetpos;
    }

    /// <summary>The main learning loop over a fixed, spread-out sample of the pixels.</summary>
    public void Learn()
    {
        if (lengthcount < minpicturebytes) samplefac = 1;
        alphadec = 30 + (samplefac - 1) / 3;
        var p = thepicture;
        int pix = 0;
        int lim = lengthcount;
        int samplepixels = lengthcount / (3 * samplefac);
        int delta = samplepixels / ncycles;
        int alpha = initalpha;
        int radius = initradius;

        int rad = radius >> radiusbiasshift;
        if (rad <= 1) rad = 0;
        for (int i = 0; i < rad; i++)
            radpower[i] = alpha * ((rad * rad - i * i) * radbias / (rad * rad));

        int step;
        if (lengthcount < minpicturebytes) step = 3;
        else if (lengthcount % prime1 != 0) step = 3 * prime1;
        else if (lengthcount % prime2 != 0) step = 3 * prime2;
        else if (lengthcount % prime3 != 0) step = 3 * prime3;
        else step = 3 * prime4;

        int n = 0;
        while (n < samplepixels)
        {
            int b = p[pix + 0] << netbiasshift;
            int g = p[pix + 1] << netbiasshift;
            int r = p[pix + 2] << netbiasshift;
            int j = Contest(b, g, r);

            AlterSingle(alpha, j, b, g, r);
            if (rad != 0) AlterNeigh(rad, j, b, g, r);

            pix += step;
            if (pix >= lim) pix -= lengthcount;

            n++;
            if (delta == 0) delta = 1;
            if (n % delta == 0)
            {
                alpha -= alpha / alphadec;
                radius -= radius / radiusdec;
                rad = radius >> radiusbiasshift;
                if (rad <= 1) rad = 0;
                for (int k = 0; k < rad; k++)
                    radpower[k] = alpha * ((rad * rad - k * k) * radbias / (rad * rad));
            }
        }
    }

    /// <summary>Index (before sorting) of the neuron nearest to the colour, searching out from netindex.</summary>
    public int Map(int b, int g, int r)
    {
        int bestd = 1000; // biggest possible distance is 256 * 3
        int best = -1;
        int i = netindex[g & 0xFF];
        int j = i - 1;

        while (i < netsize || j >= 0)
        {
            if (i < netsize)
            {
                var p = network[i];
                int dist = p[1] - g;
                if (dist >= bestd) i = netsize; // stop iteration
                else { i++; Closer(p, dist, b, r, ref bestd, ref best); }
            }
            if (j >= 0)
            {
                var p = network[j];
                int dist = g - p[1];
                if (dist >= bestd) j = -1; // stop iteration
                else { j--; Closer(p, dist, b, r, ref bestd, ref best); }
            }
        }
        return best;
    }

    /// <summary>
    /// Completes the distance of neuron <paramref name="p"/> from its green difference and keeps it
    /// when it is the nearest so far; blue and red are added only while it can still win.
    /// </summary>
    static void Closer(int[] p, int greenDist, int b, int r, ref int bestd, ref int best)
    {
        int dist = greenDist < 0 ? -greenDist : greenDist;
        int a = p[0] - b;
        if (a < 0) a = -a;
        dist += a;
        if (dist >= bestd) return;
        a = p[2] - r;
        if (a < 0) a = -a;
        dist += a;
        if (dist < bestd) { bestd = dist; best = p[3]; }
    }

    /// <summary>Removes the extra precision and records each neuron's index before sorting.</summary>
    public void UnbiasNet()
    {
        for (int i = 0; i < netsize; i++)
        {
            network[i][0] >>= netbiasshift;
            network[i][1] >>= netbiasshift;
            network[i][2] >>= netbiasshift;
            network[i][3] = i;
        }
    }

    /// <summary>Moves the neighbours within <paramref name="rad"/> of neuron i towards the colour.</summary>
    void AlterNeigh(int rad, int i, int b, int g, int r)
    {
        int lo = i - rad;
        if (lo < -1) lo = -1;
        int hi = i + rad;
        if (hi > netsize) hi = netsize;

        int j = i + 1;
        int k = i - 1;
        int m = 1;
        while (j < hi || k > lo)
        {
            int a = radpower[m++];
            if (j < hi)
            {
                var p = network[j++];
                p[0] -= a * (p[0] - b) / alpharadbias;
                p[1] -= a * (p[1] - g) / alpharadbias;
                p[2] -= a * (p[2] - r) / alpharadbias;
            }
            if (k > lo)
            {
                var p = network[k--];
                p[0] -= a * (p[0] - b) / alpharadbias;
                p[1] -= a * (p[1] - g) / alpharadbias;
                p[2] -= a * (p[2] - r) / alpharadbias;
            }
        }
    }

    /// <summary>Moves neuron i towards the colour by alpha.</summary>
    void AlterSingle(int alpha, int i, int b, int g, int r)
    {
        var n = network[i];
        n[0] -= alpha * (n[0] - b) / initalpha;
        n[1] -= alpha * (n[1] - g) / initalpha;
        n[2] -= alpha * (n[2] - r) / initalpha;
    }

    /// <summary>
    /// Finds the closest neuron (smallest distance) and updates the frequencies; returns the best
    /// neuron by biased distance, which keeps rarely chosen neurons in play.
    /// </summary>
    int Contest(int b, int g, int r)
    {
        int bestd = int.MaxValue;
        int bestbiasd = bestd;
        int bestpos = -1;
        int bestbiaspos = bestpos;

        for (int i = 0; i < netsize; i++)
        {
            var n = network[i];
            int dist = n[0] - b;
            if (dist < 0) dist = -dist;
            int a = n[1] - g;
            if (a < 0) a = -a;
            dist += a;
            a = n[2] - r;
            if (a < 0) a = -a;
            dist += a;
            if (dist < bestd) { bestd = dist; bestpos = i; }
            int biasdist = dist - (bias[i] >> (intbiasshift - netbiasshift));
            if (biasdist < bestbiasd) { bestbiasd = biasdist; bestbiaspos = i; }
            int betafreq = freq[i] >> betashift;
            freq[i] -= betafreq;
            bias[i] += betafreq << gammashift;
        }
        freq[bestpos] += beta;
        bias[bestpos] -= betagamma;
        return bestbiaspos;
    }
}

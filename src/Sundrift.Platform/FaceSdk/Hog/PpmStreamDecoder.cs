/*
 * Unpacks a compressed byte stream by predicting each symbol from the symbols before it.
 * PpmStreamDecoder.Decode asks Model for one symbol at a time; Model walks from its longest
 * context to shorter ones and asks RangeDecoder at each step which part of the current interval
 * the input points to. Both halves adapt as they go, so each count, list order and reset must
 * repeat what the encoder did, or the symbols after it come out wrong. Symbol 256 ends the data,
 * and four more symbols then carry the checksum.
 */
namespace Sundrift.Platform.FaceSdk.Hog;

/// <summary>
/// Decodes dlib's compressed stream format (the order-4 PPM model with exclusions over a
/// 32-bit range coder, a resync marker every 20,000 symbols and a CRC-32 at the end), the
/// form in which dlib ships its built-in detector. Every step is bounds-checked: damaged
/// input ends with <see cref="InvalidDataException"/>, never with a wrong result.
/// </summary>
public static class PpmStreamDecoder
{
    /// <summary>
    /// The 256 byte values and the end symbol, 256.
    /// </summary>
    private const int _alphabet = 257;
    private const int _eof = 256;
    /// <summary>
    /// Part of the format, not just a memory limit: running out of nodes resets the model, and that
    /// must happen at the same symbol as in the encoder.
    /// </summary>
    private const int _totalNodes = 200000;
    /// <summary>
    /// The longest context, in symbols.
    /// </summary>
    private const int _order = 4;

    /// <summary>
    /// Returns the bytes before the end symbol once their checksum matches. Exactly maxOutput bytes
    /// are still accepted; the next one throws.
    /// </summary>
    public static byte[] Decode(byte[] input, int maxOutput = 64 << 20)
    {
        var coder = new RangeDecoder(input);
        var model = new Model(coder);
        var output = new List<byte>(input.Length * 4);
        var crc = 0xFFFFFFFFu;
        var count = 0;
        while (true)
        {
            if (count == 20000)
            {
                // The marker is coded as slot 1500 of 8000, outside the model. It has to be
                // consumed with the Decode call below, or the next symbol would be read from the
                // wrong interval.
                if (coder.GetTarget(8000) != 1500)
                {
                    throw new InvalidDataException("compressed detector data: resync marker missing at symbol " + output.Count);
                }
                count = 0;
                coder.Decode(1500, 1501);
            }
            count++;
            var symbol = model.Decode();
            if (symbol != _eof)
            {
                if (output.Count >= maxOutput)
                {
                    throw new InvalidDataException("compressed detector data: output larger than " + maxOutput + " bytes");
                }
                output.Add((byte)symbol);
                crc = Crc32Step(crc, (byte)symbol);
                continue;
            }
            uint stored = 0;
            for (var i = 0; i < 4; i++)
            {
                // The checksum comes as four ordinary model symbols, high byte first, which do not
                // count towards the next marker.
                stored = (stored << 8) | (byte)model.Decode();
            }
            // CRC-32 starts with all bits set and is inverted at the end, so empty output expects
            // a stored value of 0.
            if (stored != ~crc)
            {
                throw new InvalidDataException("compressed detector data: checksum mismatch");
            }
            return output.ToArray();
        }
    }

    private static readonly uint[] _crcTable = BuildCrcTable();

    /// <summary>
    /// Each entry is the effect of shifting one byte through the reflected polynomial. For 128,
    /// seven shifts bring the set bit down to 1, and the eighth yields 0xEDB88320.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var c = i;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            t[i] = c;
        }
        return t;
    }

    private static uint Crc32Step(uint crc, byte b) => _crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);

    /// <summary>
    /// Keeps an inclusive interval from _low to _high and a 32-bit window of the input, _target.
    /// Each symbol takes two calls: GetTarget splits the interval and stores the step in _r, then
    /// Decode narrows to the chosen slots and clears _r.
    /// </summary>
    private sealed class RangeDecoder
    {
        private readonly byte[] _in;
        private int _pos;
        /// <summary>
        /// Starts at 1, not 0: with the full range, _high - _low + 1 would wrap to 0.
        /// </summary>
        private uint _low = 1;
        private uint _high = 0xFFFFFFFF;
        private uint _target;
        private uint _r;

        public RangeDecoder(byte[] input)
        {
            _in = input;
            for (var i = 0; i < 4; i++)
            {
                _target = (_target << 8) | Next();
            }
        }

        // Past the end the coder reads zeros, as the encoder's flush expects.
        private uint Next() => _pos < _in.Length ? _in[_pos++] : 0u;

        public uint GetTarget(uint total)
        {
            if (total == 0)
            {
                throw new InvalidDataException("compressed detector data: empty context");
            }
            _r = (_high - _low + 1) / total;
            if (_r == 0)
            {
                throw new InvalidDataException("compressed detector data: coder range collapsed");
            }
            var t = (_target - _low) / _r;
            // The division leaves a remainder at the top of the interval that belongs to no slot.
            // With 100000 values and a total of 30000 the step is 3, so an offset of 95000 gives
            // 31666 and is cut to 29999.
            return t < total ? t : total - 1;
        }

        public void Decode(uint lowCount, uint highCount)
        {
            // _high comes first because both ends are measured from the old _low. As the first
            // symbol, literal 65 of 257 has a step of 0xFF00FF and narrows the interval to
            // 0x40BF40C0 to 0x41BE41BE.
            _high = _low + _r * highCount - 1;
            _low += _r * lowCount;
            _r = 0;
            while (true)
            {
                if ((_high & 0xFF000000) != (_low & 0xFF000000))
                {
                    // For example, 0x12FFF800 to 0x13000900 is wide: it becomes 0x12FFFF81 to
                    // 0x1300017F around the middle. The top bytes still differ, so the next round
                    // shrinks it to the single value 0x1300007F, whose top byte can roll off.
                    if (_high - _low < 0x10000)
                    {
                        // Too close to roll bits off: force a common top byte.
                        var wide = _high - _low > 0x1000;
                        _high >>= 1;
                        _low >>= 1;
                        _high = _low = _high + _low;
                        if (wide)
                        {
                            _high += 0xFF;
                            _low -= 0xFF;
                        }
                    }
                    else
                    {
                        // The interval now holds more than 0x10000 values, which leaves at least
                        // six for each of up to 10000 counts in the next GetTarget.
                        break;
                    }
                }
                else
                {
                    // The shared top byte is settled, so it is shifted out of all three values and
                    // one input byte comes in.
                    var b = Next();
                    _target <<= 8;
                    _high = (_high << 8) | 0xFF;
                    _low <<= 8;
                    if (_low == 0)
                    {
                        // Keeps the size computed in GetTarget from wrapping to 0, as the starting
                        // value does.
                        _low = 1;
                    }
                    _target |= b;
                }
            }
        }
    }

    /// <summary>Nodes live in flat arrays; index 0 is the root, -1 means none.</summary>
    private sealed class Model
    {
        private readonly RangeDecoder _coder;
        /// <summary>
        /// Next sibling in the same context. The order of this list decides which slots a symbol
        /// gets.
        /// </summary>
        private readonly int[] _next = new int[_totalNodes];
        private readonly int[] _child = new int[_totalNodes];
        /// <summary>
        /// Not the tree parent but the node for the same symbol in the context one shorter, which
        /// is where an escape goes.
        /// </summary>
        private readonly int[] _parent = new int[_totalNodes];
        private readonly ushort[] _symbol = new ushort[_totalNodes];
        /// <summary>
        /// The node's own weight in its context; _total and _escapes describe the node as a context
        /// for its children.
        /// </summary>
        private readonly ushort[] _count = new ushort[_totalNodes];
        private readonly ushort[] _total = new ushort[_totalNodes];
        private readonly ushort[] _escapes = new ushort[_totalNodes];
        /// <summary>
        /// One bit per symbol: nine words, as symbol 256 needs bit 0 of the ninth.
        /// </summary>
        private readonly uint[] _exc = new uint[_alphabet / 32 + 1];
        /// <summary>
        /// New nodes of this symbol with their contexts, waiting for symbol and count. One slot for
        /// each order from 4 down to 0 is enough.
        /// </summary>
        private readonly (int N, int Nc)[] _stack = new (int, int)[_order + 1];
        private int _stackSize;
        private bool _excUsed;
        private int _nextNode = 1;
        private int _cur;
        private int _curOrder;

        public Model(RangeDecoder coder)
        {
            _coder = coder;
            Clear();
        }

        /// <summary>
        /// Resets only the root; the other nodes get their fields anew when they are allocated
        /// again.
        /// </summary>
        private void Clear()
        {
            _nextNode = 1;
            _child[0] = -1;
            _escapes[0] = 0;
            _next[0] = -1;
            _parent[0] = -1;
            _total[0] = 0;
            _cur = 0;
            _curOrder = 0;
            _stackSize = 0;
            ClearExclusions();
        }

        private void ClearExclusions()
        {
            _excUsed = false;
            Array.Clear(_exc);
        }

        private void Exclude(int s)
        {
            _excUsed = true;
            _exc[s >> 5] |= 1u << (s & 0x1F);
        }

        private bool IsExcluded(int s) => (_exc[s >> 5] & (1u << (s & 0x1F))) != 0;

        /// <summary>
        /// Has no limit check of its own. Decode tests _nextNode on each round, and a round
        /// allocates at most one node.
        /// </summary>
        private int Allocate() => _nextNode++;

        /// <summary>A new node for the symbol being decoded, hung below the one made at the longer context.</summary>
        private int Chain(int newNode)
        {
            var node = Allocate();
            if (newNode != -1)
            {
                _parent[newNode] = node;
            }
            return node;
        }

        private void Push(int n, int nc)
        {
            if (_stackSize >= _stack.Length)
            {
                throw new InvalidDataException("compressed detector data: context stack overflow");
            }
            _stack[_stackSize++] = (n, nc);
        }

        /// <summary>
        /// Halves the weights but never takes one below 1, so that no symbol becomes impossible to
        /// code, then rebuilds the total. Escapes 4 with counts 9 and 1 become 2, 4 and 1, total 7.
        /// </summary>
        private void ScaleCounts(int node)
        {
            if (_escapes[node] > 1)
            {
                _escapes[node] >>= 1;
            }
            _total[node] = _escapes[node];
            for (var n = _child[node]; n != -1; n = _next[n])
            {
                if (_count[n] > 1)
                {
                    _count[n] >>= 1;
                }
                _total[node] += _count[n];
            }
        }

        /// <summary>
        /// Tries the current context and steps to shorter ones on each escape, adding a node for
        /// the still unknown symbol to each context that lacked it. Once the symbol is known, the
        /// stack fills those nodes in. The next context is the node made or found at the longest
        /// usable order.
        /// </summary>
        public int Decode()
        {
            var temp = _cur;
            var cur = -1;
            var newNode = -1;
            var localOrder = _curOrder;
            int symbol;
            ushort c, t;
            if (_excUsed)
            {
                ClearExclusions();
            }
            while (true)
            {
                uint highCount = 0;
                if (_nextNode < _totalNodes)
                {
                    uint totalCount = _total[temp];
                    if (totalCount > 0)
                    {
                        if (totalCount > 10000)
                        {
                            ScaleCounts(temp);
                            totalCount = _total[temp];
                        }
                        if (_excUsed)
                        {
                            // Symbols already ruled out in longer contexts give up their slots.
                            // With escapes 4 and counts 10 and 6, excluding the first lowers the
                            // total from 20 to 10.
                            totalCount = _escapes[temp];
                            for (var k = _child[temp]; ; k = _next[k])
                            {
                                if (!IsExcluded(_symbol[k]))
                                {
                                    totalCount += _count[k];
                                }
                                if (_next[k] == -1)
                                {
                                    break;
                                }
                            }
                        }
                        var target = _coder.GetTarget(totalCount);
                        var n = _child[temp];
                        var last = -1;
                        while (true)
                        {
                            if (!IsExcluded(_symbol[n]))
                            {
                                // Slots follow list order, with the escape above them all. Each
                                // symbol passed here is marked, so shorter contexts skip it.
                                highCount += _count[n];
                                Exclude(_symbol[n]);
                            }
                            if (highCount > target || _next[n] == -1)
                            {
                                break;
                            }
                            last = n;
                            n = _next[n];
                        }
                        if (highCount > target)
                        {
                            var lowCount = highCount - _count[n];
                            if (newNode != -1)
                            {
                                // Links the longer context's new node to this existing one, so
                                // that later escapes from it lead here.
                                _parent[newNode] = n;
                            }
                            symbol = _symbol[n];
                            _coder.Decode(lowCount, highCount);
                            c = _count[n] += 8;
                            t = _total[temp] += 8;
                            if (last != -1)
                            {
                                // Move to front: frequent symbols are found sooner.
                                _next[last] = _next[n];
                                // The encoder must move it too, because the order decides the
                                // slots of the next symbol in this context.
                                _next[n] = _child[temp];
                                _child[temp] = n;
                            }
                            if (cur == -1)
                            {
                                if (localOrder < _order)
                                {
                                    _curOrder = localOrder + 1;
                                    cur = n;
                                }
                                else
                                {
                                    // At order 4 the found node would be a context of five
                                    // symbols, so its link leads back to the one of four.
                                    cur = _parent[n];
                                    _curOrder = localOrder;
                                }
                            }
                            break;
                        }
                        newNode = Chain(newNode);
                        // The new node goes to the end of the list; an escape always stops at the
                        // last child.
                        _next[n] = newNode;
                        _coder.Decode(highCount, totalCount);
                    }
                    else
                    {
                        // An empty context has nothing to choose from, so no escape is read from
                        // the coder.
                        newNode = Chain(newNode);
                        _child[temp] = newNode;
                    }
                    if (cur == -1 && localOrder < _order)
                    {
                        cur = newNode;
                        _curOrder = localOrder + 1;
                    }
                    _child[newNode] = -1;
                    _escapes[newNode] = 0;
                    _next[newNode] = -1;
                    Push(newNode, temp);
                    _total[newNode] = 0;
                    if (temp != 0)
                    {
                        temp = _parent[temp];
                        localOrder--;
                        continue;
                    }
                    // Below the root all 257 symbols are equally likely, and 8 / 2056 is 1 / 257.
                    // The pair c and t carries that chance into the new nodes' counts.
                    t = 2056;
                    c = 8;
                    var literal = _coder.GetTarget(_alphabet);
                    _parent[newNode] = 0;
                    _coder.Decode(literal, literal + 1);
                    symbol = (int)literal;
                    if (cur == -1)
                    {
                        cur = 0;
                        _curOrder = 0;
                    }
                    break;
                }
                // Out of nodes: start the model afresh, as the encoder did.
                Clear();
                // Decoding of the symbol goes on from the empty root. The nodes begun for it are
                // forgotten, but the coder keeps the escapes already read.
                temp = _cur;
                localOrder = _curOrder;
                cur = -1;
                newNode = -1;
            }
            _cur = cur;
            while (_stackSize > 0)
            {
                // Goes from the shortest context to the longest. All use the same c and t, taken
                // where the symbol was found.
                var (n, nc) = _stack[--_stackSize];
                _symbol[n] = (ushort)symbol;
                if (_total[nc] != 0)
                {
                    // A negative difference wraps to a huge divisor, as in the encoder's unsigned arithmetic.
                    var temp2 = unchecked((ulong)(long)(t - c + _total[nc] - _escapes[nc] - _escapes[nc]));
                    ulong v = _total[nc];
                    v *= c;
                    // The low bit rules out division by zero. After a literal, with c = 8, t =
                    // 2056, total 12 and escapes 4, this is 96 / 2053 = 0, so the count is 2 and
                    // the total becomes 18.
                    v /= temp2 | 1;
                    v += 2;
                    if (v > 50000)
                    {
                        // Keeps the sum in range of a ushort: 50000 + 4 on top of a total of at
                        // most 10000.
                        v = 50000;
                    }
                    _count[n] = (ushort)v;
                    _escapes[nc] += 4;
                    _total[nc] += (ushort)(v + 4);
                }
                else
                {
                    // The first symbol of a context weighs more the surer the shorter context was:
                    // c = 8 and t = 2056 give 3, c = 28 and t = 40 give 3 + 140 / 12 = 14.
                    _count[n] = (ushort)(3 + 5 * c / (t - c));
                    _escapes[nc] = 4;
                    _total[nc] = (ushort)(_count[n] + 4);
                }
                // A loop, because a count near 50000 needs several halvings.
                while (_total[nc] > 10000)
                {
                    ScaleCounts(nc);
                }
            }
            return symbol;
        }
    }
}

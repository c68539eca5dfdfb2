/*
 * Tells three kinds of stored value apart: integer, floating-point number and string.
 */
using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Gloam.Engine;

public enum StoreValueKind { Int, Float, String }

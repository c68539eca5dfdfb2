using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Gloam.Engine;

/// <summary>What came of reading a file of the data folder.</summary>
public enum DataReadResult { Ok, Missing, Failed }

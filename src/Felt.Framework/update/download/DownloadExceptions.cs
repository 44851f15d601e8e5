namespace Framework.DTGEN;

/// <summary>The archive address has no "." to take a file type from.</summary>
public sealed class WrongFileTypeException(string message) : Exception(message);

/// <summary>The archive address names no usable MD5.</summary>
public sealed class WrongFileMD5Exception(string message) : Exception(message);

/// <summary>The archive cannot be saved under the download folder.</summary>
public sealed class WrongFileSavePathException(string message) : Exception(message);

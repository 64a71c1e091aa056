using System.Numerics;

// Least forms of the dialogs the router opens; the word-puzzle subsystem builds them.

/*
 * Tells three kinds of stream apart: video, audio and input.
 */
namespace Vmr.Link;

internal enum StreamKind { Video, Audio, Input }

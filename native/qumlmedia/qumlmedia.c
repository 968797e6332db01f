/* The engine's media decoder: opens a media file, reports its streams, and decodes it in file order into
 * pictures and interleaved 32-bit float samples. A picture stays in the decoder's own format (a third of the bytes of
 * RGBA for the usual 4:2:0 video) until a converter writes it as RGBA where the caller wants it, so pictures decoded
 * ahead cost little and are copied once. One media handle is used by one thread at a time; a picture taken from it
 * and a converter may be used by another thread. */
#include <libavformat/avformat.h>
#include <libavcodec/avcodec.h>
#include <libavutil/imgutils.h>
#include <libavutil/channel_layout.h>
#include <libswscale/swscale.h>
#include <libswresample/swresample.h>
#include <stdlib.h>
#include <string.h>

#define QM_API __attribute__((visibility("default")))

typedef struct qm_info {
    int width, height;
    double frame_rate;
    double duration;
    long long frame_count;
    int has_video, has_audio;
    int sample_rate, channels;
} qm_info;

typedef struct qm_media {
    AVFormatContext *fmt;
    AVCodecContext *vdec, *adec;
    int vi, ai;
    AVPacket *pkt;
    AVFrame *frame;
    AVFrame *picture; /* the last decoded picture, until it is taken */
    SwrContext *swr;
    float *pcm;
    int pcm_cap, pcm_count;
    int eof_sent, v_done, a_done;
    qm_info info;
} qm_media;

static void put_error(char *err, int len, const char *what, int code)
{
    if (!err || len <= 0) return;
    char text[AV_ERROR_MAX_STRING_SIZE] = "";
    if (code) av_strerror(code, text, sizeof text);
    snprintf(err, (size_t)len, code ? "%s: %s" : "%s", what, text);
}

static int open_decoder(AVFormatContext *fmt, int index, AVCodecContext **out)
{
    AVStream *st = fmt->streams[index];
    const AVCodec *codec = avcodec_find_decoder(st->codecpar->codec_id);
    if (!codec) return AVERROR_DECODER_NOT_FOUND;
    AVCodecContext *ctx = avcodec_alloc_context3(codec);
    if (!ctx) return AVERROR(ENOMEM);
    int r = avcodec_parameters_to_context(ctx, st->codecpar);
    /* One thread: frame threading would keep a decoder context and pictures for each of the machine's cores, and one
     * core decodes the clips the app plays many times faster than they play. */
    ctx->thread_count = 1;
    if (r >= 0) { ctx->pkt_timebase = st->time_base; r = avcodec_open2(ctx, codec, NULL); }
    if (r < 0) { avcodec_free_context(&ctx); return r; }
    *out = ctx;
    return 0;
}

QM_API void qm_close(qm_media *m)
{
    if (!m) return;
    swr_free(&m->swr);
    avcodec_free_context(&m->vdec);
    avcodec_free_context(&m->adec);
    av_packet_free(&m->pkt);
    av_frame_free(&m->frame);
    av_frame_free(&m->picture);
    avformat_close_input(&m->fmt);
    free(m->pcm);
    free(m);
}

QM_API qm_media *qm_open(const char *path, char *err, int errlen)
{
    qm_media *m = calloc(1, sizeof *m);
    if (!m) { put_error(err, errlen, "out of memory", 0); return NULL; }
    m->vi = m->ai = -1;
    int r = avformat_open_input(&m->fmt, path, NULL, NULL);
    if (r < 0) { put_error(err, errlen, "cannot open the file", r); m->fmt = NULL; qm_close(m); return NULL; }
    r = avformat_find_stream_info(m->fmt, NULL);
    if (r < 0) { put_error(err, errlen, "cannot read the stream info", r); qm_close(m); return NULL; }
    m->vi = av_find_best_stream(m->fmt, AVMEDIA_TYPE_VIDEO, -1, -1, NULL, 0);
    m->ai = av_find_best_stream(m->fmt, AVMEDIA_TYPE_AUDIO, -1, m->vi, NULL, 0);
    if (m->vi < 0) { put_error(err, errlen, "the file has no video stream", 0); qm_close(m); return NULL; }
    if ((r = open_decoder(m->fmt, m->vi, &m->vdec)) < 0) { put_error(err, errlen, "cannot open the video decoder", r); qm_close(m); return NULL; }
    if (m->ai >= 0 && open_decoder(m->fmt, m->ai, &m->adec) < 0) m->ai = -1; /* the picture plays without its sound */
    if (m->vdec->width <= 0 || m->vdec->height <= 0) { put_error(err, errlen, "the video stream has no picture size", 0); qm_close(m); return NULL; }

    AVStream *vs = m->fmt->streams[m->vi];
    qm_info *in = &m->info;
    in->has_video = 1;
    in->width = m->vdec->width;
    in->height = m->vdec->height;
    AVRational rate = vs->avg_frame_rate.num > 0 ? vs->avg_frame_rate : vs->r_frame_rate;
    in->frame_rate = rate.num > 0 && rate.den > 0 ? av_q2d(rate) : 0;
    if (vs->duration > 0) in->duration = vs->duration * av_q2d(vs->time_base);
    else if (m->fmt->duration > 0) in->duration = (double)m->fmt->duration / AV_TIME_BASE;
    in->frame_count = vs->nb_frames > 0 ? vs->nb_frames : (long long)(in->duration * in->frame_rate + 0.5);
    if (m->adec) {
        in->has_audio = 1;
        in->sample_rate = m->adec->sample_rate;
        in->channels = m->adec->ch_layout.nb_channels;
        r = swr_alloc_set_opts2(&m->swr, &m->adec->ch_layout, AV_SAMPLE_FMT_FLT, m->adec->sample_rate,
                                &m->adec->ch_layout, m->adec->sample_fmt, m->adec->sample_rate, 0, NULL);
        if (r < 0 || swr_init(m->swr) < 0) { swr_free(&m->swr); avcodec_free_context(&m->adec); in->has_audio = 0; m->ai = -1; }
    }
    m->pkt = av_packet_alloc();
    m->frame = av_frame_alloc();
    m->picture = av_frame_alloc();
    if (!m->pkt || !m->frame || !m->picture) { put_error(err, errlen, "out of memory", 0); qm_close(m); return NULL; }
    m->a_done = m->adec == NULL;
    return m;
}

QM_API void qm_get_info(const qm_media *m, qm_info *out) { *out = m->info; }

QM_API const float *qm_samples(const qm_media *m, int *frames) { *frames = m->pcm_count; return m->pcm; }

static double frame_time(const AVFrame *f, AVRational tb)
{
    int64_t ts = f->best_effort_timestamp != AV_NOPTS_VALUE ? f->best_effort_timestamp : f->pts;
    return ts == AV_NOPTS_VALUE ? -1 : ts * av_q2d(tb);
}

/* Keeps the frame just decoded as the picture to take; one of another size than the stream's is refused. */
static int keep_picture(qm_media *m)
{
    AVFrame *f = m->frame;
    if (f->width != m->info.width || f->height != m->info.height) { av_frame_unref(f); return AVERROR_INVALIDDATA; }
    av_frame_unref(m->picture);
    av_frame_move_ref(m->picture, f);
    return 0;
}

/* The picture the last qm_next gave (kind 1), now the caller's: a reference to the decoder's buffers, valid after
 * the media handle is closed, freed with qm_picture_free. NULL when there is none or memory ran out. */
QM_API AVFrame *qm_take_picture(qm_media *m)
{
    if (!m->picture->data[0]) return NULL;
    AVFrame *p = av_frame_alloc();
    if (p) av_frame_move_ref(p, m->picture);
    return p;
}

QM_API void qm_picture_free(AVFrame *p) { av_frame_free(&p); }

/* Writes pictures as RGBA (4 bytes a pixel); it keeps its scaler between pictures of one size and format. */
typedef struct qm_converter { struct SwsContext *sws; } qm_converter;

QM_API qm_converter *qm_converter_new(void) { return calloc(1, sizeof(qm_converter)); }

QM_API void qm_converter_free(qm_converter *c)
{
    if (!c) return;
    sws_freeContext(c->sws);
    free(c);
}

/* Writes a width x height picture's rows from its top row down, each `stride` bytes after the one before: a negative
 * stride with `dst` at the last row lays the picture out bottom row first. Returns 0 or a negative error code. */
QM_API int qm_convert(qm_converter *c, const AVFrame *p, int width, int height, uint8_t *dst, int stride)
{
    if (!p || p->width != width || p->height != height || width <= 0 || height <= 0) return AVERROR(EINVAL);
    c->sws = sws_getCachedContext(c->sws, width, height, p->format, width, height, AV_PIX_FMT_RGBA, SWS_BILINEAR,
                                  NULL, NULL, NULL);
    if (!c->sws) return AVERROR(EINVAL);
    uint8_t *planes[4] = {dst, NULL, NULL, NULL};
    int lines[4] = {stride, 0, 0, 0};
    int r = sws_scale(c->sws, (const uint8_t *const *)p->data, p->linesize, 0, height, planes, lines);
    return r < 0 ? r : 0;
}

static int take_samples(qm_media *m)
{
    AVFrame *f = m->frame;
    int ch = m->info.channels;
    int room = swr_get_out_samples(m->swr, f->nb_samples);
    if (room < 0) return room;
    if (room > m->pcm_cap) {
        float *grown = realloc(m->pcm, (size_t)room * ch * sizeof(float));
        if (!grown) return AVERROR(ENOMEM);
        m->pcm = grown;
        m->pcm_cap = room;
    }
    uint8_t *out[1] = {(uint8_t *)m->pcm};
    int got = swr_convert(m->swr, out, room, (const uint8_t **)f->extended_data, f->nb_samples);
    if (got < 0) return got;
    m->pcm_count = got;
    return 0;
}

/* Decodes up to the next picture or block of samples. Returns 1 with *kind 1 (picture) or 2 (samples) and its
 * time in seconds (-1 when the file gives none), 0 at the end of the file, or a negative error code. */
QM_API int qm_next(qm_media *m, int *kind, double *time)
{
    for (;;) {
        if (!m->v_done) {
            int r = avcodec_receive_frame(m->vdec, m->frame);
            if (r == 0) {
                *kind = 1;
                *time = frame_time(m->frame, m->fmt->streams[m->vi]->time_base);
                r = keep_picture(m);
                return r < 0 ? r : 1;
            }
            if (r == AVERROR_EOF) m->v_done = 1;
            else if (r != AVERROR(EAGAIN)) return r;
        }
        if (!m->a_done) {
            int r = avcodec_receive_frame(m->adec, m->frame);
            if (r == 0) {
                *kind = 2;
                *time = frame_time(m->frame, m->fmt->streams[m->ai]->time_base);
                r = take_samples(m);
                av_frame_unref(m->frame);
                return r < 0 ? r : 1;
            }
            if (r == AVERROR_EOF) m->a_done = 1;
            else if (r != AVERROR(EAGAIN)) return r;
        }
        if (m->v_done && m->a_done) return 0;
        if (m->eof_sent) continue;
        int r = av_read_frame(m->fmt, m->pkt);
        if (r == AVERROR_EOF || (r < 0 && avio_feof(m->fmt->pb))) {
            avcodec_send_packet(m->vdec, NULL);
            if (m->adec) avcodec_send_packet(m->adec, NULL);
            m->eof_sent = 1;
            continue;
        }
        if (r < 0) return r;
        if (m->pkt->stream_index == m->vi) r = avcodec_send_packet(m->vdec, m->pkt);
        else if (m->pkt->stream_index == m->ai) r = avcodec_send_packet(m->adec, m->pkt);
        av_packet_unref(m->pkt);
        /* A damaged packet is skipped, as players do; anything else ends decoding. */
        if (r < 0 && r != AVERROR_INVALIDDATA && r != AVERROR(EAGAIN)) return r;
    }
}

QM_API void qm_error_text(int code, char *buf, int len)
{
    if (av_strerror(code, buf, (size_t)len) < 0) snprintf(buf, (size_t)len, "error %d", code);
}

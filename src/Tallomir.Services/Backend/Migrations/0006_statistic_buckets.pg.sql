-- Players per stretch of values of each statistic, kept by triggers, so that a rank is a sum over a few hundred
-- stretches and a walk of one stretch of the board index, not a count of everyone above.
-- A value below 512 is a stretch of its own; above, each power of two is cut into 256 stretches of equal width
-- (LeaderboardService.Stretch computes the same).
CREATE TABLE backend_statistic_buckets (
    name TEXT NOT NULL,
    bucket BIGINT NOT NULL,
    players BIGINT NOT NULL,
    PRIMARY KEY (name, bucket)
);

CREATE FUNCTION backend_statistic_bucket(v BIGINT) RETURNS BIGINT LANGUAGE sql IMMUTABLE PARALLEL SAFE AS $$
    SELECT CASE
        WHEN v < 512 THEN v
        WHEN v < 1024 THEN 256 + (v >> 1)
        WHEN v < 2048 THEN 512 + (v >> 2)
        WHEN v < 4096 THEN 768 + (v >> 3)
        WHEN v < 8192 THEN 1024 + (v >> 4)
        WHEN v < 16384 THEN 1280 + (v >> 5)
        WHEN v < 32768 THEN 1536 + (v >> 6)
        WHEN v < 65536 THEN 1792 + (v >> 7)
        WHEN v < 131072 THEN 2048 + (v >> 8)
        WHEN v < 262144 THEN 2304 + (v >> 9)
        WHEN v < 524288 THEN 2560 + (v >> 10)
        WHEN v < 1048576 THEN 2816 + (v >> 11)
        WHEN v < 2097152 THEN 3072 + (v >> 12)
        WHEN v < 4194304 THEN 3328 + (v >> 13)
        WHEN v < 8388608 THEN 3584 + (v >> 14)
        WHEN v < 16777216 THEN 3840 + (v >> 15)
        WHEN v < 33554432 THEN 4096 + (v >> 16)
        WHEN v < 67108864 THEN 4352 + (v >> 17)
        WHEN v < 134217728 THEN 4608 + (v >> 18)
        WHEN v < 268435456 THEN 4864 + (v >> 19)
        WHEN v < 536870912 THEN 5120 + (v >> 20)
        WHEN v < 1073741824 THEN 5376 + (v >> 21)
        WHEN v < 2147483648 THEN 5632 + (v >> 22)
        WHEN v < 4294967296 THEN 5888 + (v >> 23)
        WHEN v < 8589934592 THEN 6144 + (v >> 24)
        WHEN v < 17179869184 THEN 6400 + (v >> 25)
        WHEN v < 34359738368 THEN 6656 + (v >> 26)
        WHEN v < 68719476736 THEN 6912 + (v >> 27)
        WHEN v < 137438953472 THEN 7168 + (v >> 28)
        WHEN v < 274877906944 THEN 7424 + (v >> 29)
        WHEN v < 549755813888 THEN 7680 + (v >> 30)
        WHEN v < 1099511627776 THEN 7936 + (v >> 31)
        WHEN v < 2199023255552 THEN 8192 + (v >> 32)
        WHEN v < 4398046511104 THEN 8448 + (v >> 33)
        WHEN v < 8796093022208 THEN 8704 + (v >> 34)
        WHEN v < 17592186044416 THEN 8960 + (v >> 35)
        WHEN v < 35184372088832 THEN 9216 + (v >> 36)
        WHEN v < 70368744177664 THEN 9472 + (v >> 37)
        WHEN v < 140737488355328 THEN 9728 + (v >> 38)
        WHEN v < 281474976710656 THEN 9984 + (v >> 39)
        WHEN v < 562949953421312 THEN 10240 + (v >> 40)
        WHEN v < 1125899906842624 THEN 10496 + (v >> 41)
        WHEN v < 2251799813685248 THEN 10752 + (v >> 42)
        WHEN v < 4503599627370496 THEN 11008 + (v >> 43)
        WHEN v < 9007199254740992 THEN 11264 + (v >> 44)
        WHEN v < 18014398509481984 THEN 11520 + (v >> 45)
        WHEN v < 36028797018963968 THEN 11776 + (v >> 46)
        WHEN v < 72057594037927936 THEN 12032 + (v >> 47)
        WHEN v < 144115188075855872 THEN 12288 + (v >> 48)
        WHEN v < 288230376151711744 THEN 12544 + (v >> 49)
        WHEN v < 576460752303423488 THEN 12800 + (v >> 50)
        WHEN v < 1152921504606846976 THEN 13056 + (v >> 51)
        WHEN v < 2305843009213693952 THEN 13312 + (v >> 52)
        WHEN v < 4611686018427387904 THEN 13568 + (v >> 53)
        ELSE 13824 + (v >> 54) END
$$;

INSERT INTO backend_statistic_buckets (name, bucket, players)
SELECT name, backend_statistic_bucket(value), COUNT(*) FROM backend_statistics GROUP BY name, backend_statistic_bucket(value);

CREATE FUNCTION backend_statistic_bucket_move(statistic TEXT, bucket_of BIGINT, change BIGINT) RETURNS void LANGUAGE sql AS $$
    INSERT INTO backend_statistic_buckets (name, bucket, players) VALUES (statistic, bucket_of, change)
    ON CONFLICT (name, bucket) DO UPDATE SET players = backend_statistic_buckets.players + change
$$;

-- Two rows of one update are locked in one order (name, then stretch) so that crossing updates cannot deadlock.
CREATE FUNCTION backend_statistics_buckets_follow() RETURNS trigger LANGUAGE plpgsql AS $$
DECLARE
    was BIGINT;
    now_in BIGINT;
BEGIN
    IF TG_OP = 'INSERT' THEN
        PERFORM backend_statistic_bucket_move(NEW.name, backend_statistic_bucket(NEW.value), 1);
    ELSIF TG_OP = 'DELETE' THEN
        PERFORM backend_statistic_bucket_move(OLD.name, backend_statistic_bucket(OLD.value), -1);
    ELSE
        was := backend_statistic_bucket(OLD.value);
        now_in := backend_statistic_bucket(NEW.value);
        IF (OLD.name, was) < (NEW.name, now_in) THEN
            PERFORM backend_statistic_bucket_move(OLD.name, was, -1);
            PERFORM backend_statistic_bucket_move(NEW.name, now_in, 1);
        ELSE
            PERFORM backend_statistic_bucket_move(NEW.name, now_in, 1);
            PERFORM backend_statistic_bucket_move(OLD.name, was, -1);
        END IF;
    END IF;
    RETURN NULL;
END
$$;

CREATE TRIGGER backend_statistics_bucket_count AFTER INSERT OR DELETE ON backend_statistics
FOR EACH ROW EXECUTE FUNCTION backend_statistics_buckets_follow();

CREATE TRIGGER backend_statistics_bucket_move AFTER UPDATE OF name, value ON backend_statistics
FOR EACH ROW WHEN (OLD.name <> NEW.name OR backend_statistic_bucket(OLD.value) <> backend_statistic_bucket(NEW.value))
EXECUTE FUNCTION backend_statistics_buckets_follow();

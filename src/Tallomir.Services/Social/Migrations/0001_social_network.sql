-- The social sign-in provider: its accounts, the access tokens it issued (hashed), friendships, share dialogs and posts.
-- Times are Unix seconds of the services' clock.
CREATE TABLE social_accounts (
    id TEXT PRIMARY KEY,
    name TEXT NOT NULL,
    email TEXT NOT NULL,
    email_key TEXT NOT NULL UNIQUE,
    password_hash TEXT NOT NULL,
    created_at BIGINT NOT NULL
);
CREATE TABLE social_tokens (
    token_hash TEXT PRIMARY KEY,
    account_id TEXT NOT NULL REFERENCES social_accounts (id),
    permissions TEXT NOT NULL,
    issued_at BIGINT NOT NULL,
    expires_at BIGINT NOT NULL
);
CREATE INDEX ix_social_tokens_account ON social_tokens (account_id, expires_at);
-- A friendship is stored once per direction, so either side lists the other with one index read.
CREATE TABLE social_friendships (
    account_id TEXT NOT NULL REFERENCES social_accounts (id),
    friend_id TEXT NOT NULL REFERENCES social_accounts (id),
    created_at BIGINT NOT NULL,
    PRIMARY KEY (account_id, friend_id)
);
CREATE TABLE social_share_dialogs (
    id TEXT PRIMARY KEY,
    account_id TEXT NOT NULL REFERENCES social_accounts (id),
    link TEXT NOT NULL,
    title TEXT NOT NULL,
    description TEXT NOT NULL,
    picture TEXT NOT NULL,
    opened_at BIGINT NOT NULL,
    expires_at BIGINT NOT NULL,
    state TEXT NOT NULL,
    closed_at BIGINT NULL
);
CREATE INDEX ix_social_share_dialogs_account ON social_share_dialogs (account_id, opened_at);
CREATE TABLE social_posts (
    id TEXT PRIMARY KEY,
    account_id TEXT NOT NULL REFERENCES social_accounts (id),
    dialog_id TEXT NOT NULL UNIQUE REFERENCES social_share_dialogs (id),
    link TEXT NOT NULL,
    message TEXT NOT NULL,
    audience TEXT NOT NULL,
    id_reported INTEGER NOT NULL,
    created_at BIGINT NOT NULL
);
CREATE INDEX ix_social_posts_account ON social_posts (account_id, created_at);
